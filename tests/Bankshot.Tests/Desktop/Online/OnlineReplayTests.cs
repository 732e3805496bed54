using Bankshot.Desktop;
using Bankshot.Platform;

namespace Bankshot.Tests.Desktop.Online;

/// <summary>
/// What each machine keeps of an online match: the same rule as a match on one machine (a restart from the
/// pause card seconds in leaves nothing behind), except that copies which parted always keep theirs. Over UDP
/// on 127.0.0.1, each run bounded in wall time.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class OnlineReplayTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "bankshot-online-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private static string[] Saved(NetMatchRunner.Side side) =>
        Directory.Exists(side.Replays!.Folder) ? Directory.GetFiles(side.Replays.Folder, "*" + ReplayFile.Extension) : [];

    [Fact]
    public void A_restart_from_the_pause_card_seconds_in_is_saved_on_no_side_and_its_pauses_are_marked()
    {
        // Player 1 pauses as the tanks are let go, resumes, pauses again and presses RESTART: a few seconds
        // in, no round played.
        static WireButtons Host(int tick) => tick switch
        {
            >= 180 and < 190 or >= 300 and < 310 or >= 330 and < 340 => WireButtons.Pause,
            >= 390 and < 400 => WireButtons.Space,
            _ => WireButtons.None,
        };
        using var run = new NetMatchRunner(new NetRunOptions
        {
            Seed = 5, RoundsToWin = 2, Spectator = true, Paced = false, MaxWallSeconds = 60, DataFolder = _data,
            Press = side => side.Name == "host" ? Host(side.Session.Tick) : WireButtons.None,
            // The match played again runs a few seconds, then every machine breaks off.
            Until = r => r.Sides.All(s => s.Recordings.Count >= 1 && s.Session.Tick >= 540),
        });
        run.Run();
        Assert.Null(run.Host.Session.EndMessage);

        foreach (var side in run.Sides)
        {
            // Both the restarted match and the short one after it were recorded, and neither was saved.
            Assert.Equal(2, side.Recordings.Count);
            Assert.Empty(Saved(side));
            Assert.Null(side.Match!.ReplayPath);

            var left = side.Recordings[0];
            Assert.False(left.Header.Finished);
            Assert.InRange(left.Header.Ticks, 390, 420);
            Assert.False(left.Header.WorthKeeping);
            // The pauses came over the wire as commands; the copy's recording marks them as one on one machine does.
            Assert.Equal(2, left.Header.Pauses.Count);
            Assert.All(left.Header.Pauses, p => Assert.InRange(p.Ticks, 50, 130));
            Assert.InRange(left.Header.Pauses[0].StartTick, 180, 200);
            Assert.Equal(0, ReplayVerify.Verify(left, TextWriter.Null, TextWriter.Null));
        }
        // One match, so one set of pauses on every machine.
        Assert.Equal(run.Host.Recordings[0].Header.Pauses, run.Guest.Recordings[0].Header.Pauses);
        Assert.Equal(run.Host.Recordings[0].Header.Pauses, run.Watcher!.Recordings[0].Header.Pauses);
    }

    [Fact]
    public void Copies_that_parted_seconds_in_both_save_their_replay()
    {
        using var run = new NetMatchRunner(new NetRunOptions
        {
            Seed = 5, RoundsToWin = 2, Paced = false, MaxWallSeconds = 60, DataFolder = _data,
            TamperGuest = (tick, p1, p2) => tick >= 180 ? (new WireInput(-127, 0, p1.Buttons), p2) : (p1, p2),
        });
        run.Run();
        Assert.NotNull(run.Host.Session.DesyncSecond);
        foreach (var side in new[] { run.Host, run.Guest })
        {
            var path = Assert.Single(Saved(side));
            Assert.Equal(path, side.Match!.ReplayPath);
            var header = ReplayFile.Parse(File.ReadAllBytes(path)).Header;
            Assert.False(header.WorthKeeping); // kept for the parting alone: a few seconds, no round played
        }
    }
}
