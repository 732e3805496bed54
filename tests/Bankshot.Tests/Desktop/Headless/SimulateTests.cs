/*
 * Runs whole bot matches through Simulator.Run in this process and checks the exit code, the JSON
 * lines it prints and its warnings. The match tests go through Run, which turns the output into
 * lines; the settings test calls the simulator itself because it needs the error text and a
 * prepared config folder. The seeds are chosen for how their matches go, so a change to the bots
 * or the physics can upset a test without breaking the simulator.
 */
using Bankshot.Desktop;
using Xunit;

namespace Bankshot.Tests.Desktop.Headless;

public class SimulateTests
{
    private static (int code, string[] lines) Run(int seed, string scene = "2Player", double maxSeconds = 900)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Simulator.Run(new SimulateOptions { Scene = scene, Seed = seed, MaxSeconds = maxSeconds }, output, error);
        // Dropping empty entries removes the piece after the last newline, so lines[^1] is the
        // last line printed.
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Bots_play_a_two_player_match_to_five_wins_and_the_same_seed_gives_the_same_transcript()
    {
        var (code, lines) = Run(seed: 1);
        Assert.Equal(0, code);
        Assert.StartsWith("{\"event\":\"round_start\",\"t\":", lines[0]);
        Assert.Contains("\"round\":1,", lines[0]);
        // Single also fails when the match end is reported twice.
        var end = lines.Single(l => l.Contains("\"event\":\"match_end\""));
        // One side has exactly five wins and the other at most four: [5,3] and [0,5] match, [5,5]
        // does not.
        Assert.Matches("\"wins\":\\[(5,[0-4]|[0-4],5)\\]", end);
        Assert.StartsWith("{\"event\":\"summary\"", lines[^1]);
        Assert.Contains(lines, l => l.StartsWith("{\"event\":\"fire\"") && l.Contains("\"kind\":\"Normal\""));
        Assert.Contains(lines, l => l.StartsWith("{\"event\":\"death\""));

        var again = Run(seed: 1).lines;
        Assert.Equal(lines[..^1], again[..^1]); // all but the summary, whose wall time differs
    }

    [Fact]
    public void Bots_lined_up_on_each_other_do_not_trade_shots_for_ever()
    {
        // Seed 5: in round 9 on Level2 both bots stood still firing straight at each other, their shells
        // meeting half way, for the rest of the hour; a while in one spot now breaks the stand-off.
        var (code, lines) = Run(seed: 5, maxSeconds: 600);
        Assert.Equal(0, code);
        Assert.Contains(lines, l => l.Contains("\"event\":\"match_end\""));
    }

    [Fact]
    public void A_match_without_a_winner_in_time_exits_with_one_after_its_summary()
    {
        var (code, lines) = Run(seed: 1, maxSeconds: 2);
        Assert.Equal(1, code);
        // Two seconds end the run before the first round_start is written, which leaves the
        // summary alone.
        Assert.Single(lines);
        Assert.Contains("\"sim_seconds\":2", lines[0]);
    }

    /// <summary>
    /// The first column also picks the setup: the test compares it with the exact text of the first
    /// row, and anything else takes the unwritable branch.
    /// </summary>
    [Theory]
    [InlineData("damaged at the start", "could not be read fully")]
    [InlineData("unwritable at the match end", "cannot write")]
    public void Trouble_with_the_settings_file_is_said_on_stderr(string what, string said)
    {
        var folder = Path.Combine(Path.GetTempPath(), "bankshot-sim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string settings = Path.Combine(folder, "settings.json");
            // The text breaks off after a comma with its brace still open, so it cannot be read as
            // complete JSON.
            if (what == "damaged at the start") File.WriteAllText(settings, "{\"normal_max_score\":3,");
            else
            {
                // A folder with something in it where the file goes: the best score at the match end cannot be saved.
                Directory.CreateDirectory(settings);
                File.WriteAllText(Path.Combine(settings, "x"), "x");
            }
            var error = new StringWriter();
            // The run must get as far as the match end, because the second row's failed save
            // happens there. The exit code is ignored: trouble with settings is a warning.
            Simulator.Run(new SimulateOptions { Scene = "1Player", Seed = 42, ConfigFolder = folder, MaxSeconds = 600 }, TextWriter.Null, error);
            Assert.Contains("warning: settings: ", error.ToString());
            Assert.Contains(said, error.ToString());
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
