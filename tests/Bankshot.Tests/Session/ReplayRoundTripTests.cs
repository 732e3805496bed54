/*
 * Records matches played by bots, then plays the recordings back and compares state hashes to show
 * that a replay reproduces its match. RecordAfterMenu does the recording for every test here; most
 * then send the file through ToBytes and Parse, so the verifier sees only what survives being
 * stored. ReplayVerify.Verify returns 0 for a match and Diverged otherwise, and writes its
 * findings to the two writers it is given. One test alters a good recording to show that a
 * mismatch is really caught.
 */
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Session;

public class ReplayRoundTripTests
{
    /// <summary>
    /// A game as the window runs it: the menu first, then the match scene loaded during a step, bots at the
    /// sticks, the recorder in front of them. Returns the match's replay after <paramref name="seconds"/>.
    /// </summary>
    internal static ReplayFile RecordAfterMenu(string scene, int seed, double seconds, int menuTicks = 97, Action<Engine>? setUp = null)
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = seed, LogToStderr = false });
        // Runs before any scene loads, so seats, levels and arena settings are in place when the
        // match reads them.
        setUp?.Invoke(engine);
        IInputSource bots = scene == "1Player" ? new MatchBot(engine, 1) : new MatchBot(engine, 1, 2, 3, 4);
        var recorder = new ReplayRecorder(engine, MatchRules.Instance, bots);
        ReplayFile? recorded = null;
        // Only the first recording is kept, and its arrival also ends the loop below.
        recorder.Recorded += f => recorded ??= f;
        engine.InputSource = recorder;
        engine.Scenes.LoadNow("MobilMenu");
        engine.StepFrames(menuTicks, TickClock.TickSeconds);
        engine.Scenes.Load(scene);
        int ticks = (int)(seconds * 60);
        for (int i = 0; i < ticks && recorded == null; i++) engine.Step(TickClock.TickSeconds);
        // A match still running is closed here and delivered through Recorded; one that reached
        // its end has been delivered already.
        recorder.Stop();
        Assert.NotNull(recorded);
        return recorded!;
    }

    [Theory]
    [InlineData("2Player", 3)]
    [InlineData("1Player", 8)]
    public void A_match_recorded_after_the_menu_replays_with_every_hash_matching(string scene, int seed)
    {
        var file = RecordAfterMenu(scene, seed, 40);
        // 2,400 is the match alone: the 97 menu ticks before it are not counted. One hash a second
        // gives the 40 below.
        Assert.Equal(40 * 60, file.Header.Ticks);
        Assert.Equal(40, file.SecondHashes.Count);
        var back = ReplayFile.Parse(file.ToBytes());
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = ReplayVerify.Verify(back, output, error);
        Assert.True(exit == 0, error.ToString());
        Assert.Contains("\"verified\":\"yes\"", output.ToString());
    }

    [Fact]
    public void A_party_match_of_four_records_every_seat_and_replays_with_every_hash_matching()
    {
        // Same scene name as for two players; the seat count written to the store is what makes it
        // four tanks.
        var file = RecordAfterMenu("2Player", 6, 30, setUp: e => Seats.Write(e.Store, 4));
        var back = ReplayFile.Parse(file.ToBytes());
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.True(ReplayVerify.Verify(back, output, error) == 0, error.ToString());
        Assert.Contains("\"tanks\":4", output.ToString());
        Assert.Contains("\"verified\":\"yes\"", output.ToString());
    }

    [Fact]
    public void A_match_played_to_its_winner_screen_ends_the_recording_there_and_verifies()
    {
        // 400 seconds is only a ceiling of 24,000 ticks. The recorder is expected to deliver at
        // the winner screen, which leaves the loop early.
        var file = RecordAfterMenu("2Player", 4, 400);
        Assert.True(file.Header.Finished);
        Assert.Equal(5, file.Header.Wins.Max());
        Assert.NotNull(file.Header.Winner);
        var error = new StringWriter();
        Assert.True(ReplayVerify.Verify(ReplayFile.Parse(file.ToBytes()), TextWriter.Null, error) == 0, error.ToString());
    }

    [Fact]
    public void A_replay_carries_the_players_own_map_and_plays_on_it_where_the_map_is_not()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bankshot-mine-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(LevelCatalog.BuiltInFolder, "Level5.txt"), Path.Combine(folder, "mine.txt"));
        File.Copy(Path.Combine(LevelCatalog.BuiltInFolder, "Level7.txt"), Path.Combine(folder, "other.txt"));
        ReplayFile file;
        try
        {
            var mine = LevelCatalog.Load(LevelCatalog.BuiltInFolder, folder);
            file = RecordAfterMenu("2Player", 6, 30, setUp: e =>
            {
                GameContent.UseLevels(e, mine);
                ArenaSetting.Write(e.Store, ArenaChoice.MineOnly);
            });
        }
        finally
        {
            // The folder has to be gone before verifying, so that the maps can come from nowhere
            // but the replay.
            Directory.Delete(folder, true);
        }
        // Both maps hold their place in the draw; only those the match played carry their text.
        Assert.Equal(["Level:mine.txt", "Level:other.txt"], file.Header.Levels.Select(l => l.Scene));
        // Verified with only the game's own maps about: the maps come out of the file.
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.True(ReplayVerify.Verify(ReplayFile.Parse(file.ToBytes()), output, error) == 0, error.ToString());
        // The verifier's output names the levels it played, which tells apart the maps that must
        // carry text from those that must have null.
        var played = file.Header.Levels.Where(l => output.ToString().Contains($"\"level\":\"{l.Scene}\"", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(played);
        Assert.All(file.Header.Levels, l => Assert.Equal(played.Contains(l), l.Text != null));
    }

    [Fact]
    public void A_changed_hash_or_another_random_state_is_a_divergence_named_by_its_second()
    {
        var file = RecordAfterMenu("2Player", 3, 20);
        var hashes = file.SecondHashes.ToArray();
        // Flipping the lowest bit is the smallest possible change. Index 6 is the seventh hash,
        // hence second 7 in the message.
        hashes[6] ^= 1;
        var error = new StringWriter();
        Assert.Equal(ReplayVerify.Diverged, ReplayVerify.Verify(new ReplayFile(file.Header, file.RawStream, hashes, file.EndHash), TextWriter.Null, error));
        Assert.Contains("diverged at second 7", error.ToString());

        // Another draw of levels and spawns from the start: the very first hash already differs.
        var other = new ReplayFile(file.Header with { RandomState = file.Header.RandomState + 1 }, file.RawStream, file.SecondHashes, file.EndHash);
        // A fresh writer, since the old one still holds the message about second 7.
        error = new StringWriter();
        Assert.Equal(ReplayVerify.Diverged, ReplayVerify.Verify(other, TextWriter.Null, error));
        Assert.Contains("diverged at second 1", error.ToString());
    }
}
