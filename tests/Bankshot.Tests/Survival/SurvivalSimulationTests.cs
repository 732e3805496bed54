/*
 * Runs a whole one-player match through Simulator.Run and judges it by the JSON events it prints,
 * one object a line. The round_start events show the crowd growing, the round_end events show who
 * won and how the kills add up, and the single match_end must agree with the last of them. The
 * settings folder is new for each run, so no earlier best can affect the result.
 */
using System.Text.Json;
using Bankshot.Desktop;
using Bankshot.Platform;

namespace Bankshot.Tests.Survival;

/// <summary>A whole simulated survival match: a bot plays player 1 until the AI wins.</summary>
public sealed class SurvivalSimulationTests
{
    [Theory]
    [InlineData(false, 42, "normal_max_score")]
    [InlineData(true, 1, "hard_max_score")]
    public void A_simulated_survival_match_grows_by_one_ai_tank_a_round_and_ends_in_an_ai_win_with_the_best_stored(
        bool hard, int seed, string key)
    {
        var folder = Path.Combine(Path.GetTempPath(), "bankshot-survival-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            int code = Simulator.Run(new SimulateOptions { Scene = "1Player", Hard = hard, Seed = seed, ConfigFolder = folder, MaxSeconds = 600 }, output, errors);
            Assert.True(code == 0, errors.ToString());
            Assert.Equal("", errors.ToString());

            var events = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            var starts = events.Where(e => e.GetProperty("event").GetString() == "round_start").ToList();
            var ends = events.Where(e => e.GetProperty("event").GetString() == "round_end").ToList();
            // Single throws unless there is exactly one match_end.
            var end = events.Single(e => e.GetProperty("event").GetString() == "match_end");

            Assert.True(starts.Count >= 2, "the player should win at least one round");
            foreach (var s in starts)
                Assert.Equal(s.GetProperty("round").GetInt32() + 1, s.GetProperty("tanks").GetInt32());

            // Every round but the last is the player's (or a draw); kills only grow; the last is an AI tank's.
            int kills = 0;
            // After the loop, kills holds the last round's total, which the match_end event and
            // the stored best must both equal.
            for (int i = 0; i < ends.Count; i++)
            {
                int k = ends[i].GetProperty("kills").GetInt32();
                Assert.True(k >= kills);
                kills = k;
                var winner = ends[i].GetProperty("winner");
                // Winner 0 is player 1 and null is a draw.
                if (i < ends.Count - 1) Assert.True(winner.ValueKind == JsonValueKind.Null || winner.GetInt32() == 0);
            }
            Assert.NotEqual(0, end.GetProperty("winner").GetInt32());
            Assert.Equal(kills, end.GetProperty("kills").GetInt32());

            // A new store on the same folder proves that the best reached the disk.
            Assert.Equal(kills, new SettingsStore(folder).GetInt(key));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
