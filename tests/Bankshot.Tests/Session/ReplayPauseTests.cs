using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Session;

/// <summary>Paused time in a replay: marked by the recorder, skipped by the viewer, and left out of its length.</summary>
public class ReplayPauseTests
{
    /// <summary>The bots at the sticks, and keys a test holds over them (as a player's hand on the keyboard).</summary>
    private sealed class BotsAndKeys(IInputSource bots) : IInputSource
    {
        public readonly HashSet<Key> Held = new();

        public void Poll(InputState input)
        {
            bots.Poll(input);
            input.SetKey(Key.Escape, Held.Contains(Key.Escape));
            input.SetKey(Key.Space, Held.Contains(Key.Space));
        }
    }

    private sealed class Run
    {
        public readonly Engine Engine;
        public readonly BotsAndKeys Keys;
        public readonly ReplayRecorder Recorder;
        public readonly List<ReplayFile> Recorded = new();

        public Run(int seed)
        {
            GameContent.RegisterScenes();
            Engine = new Engine(new EngineOptions { Seed = seed, LogToStderr = false });
            Keys = new BotsAndKeys(new MatchBot(Engine, 1, 2));
            Recorder = new ReplayRecorder(Engine, MatchRules.Instance, Keys);
            Recorder.Recorded += Recorded.Add;
            Engine.InputSource = Recorder;
            Engine.Scenes.LoadNow("2Player");
        }

        public void Ticks(int n)
        {
            for (int i = 0; i < n; i++) Engine.Step(TickClock.TickSeconds);
        }

        public void Tap(Key key)
        {
            Keys.Held.Add(key);
            Ticks(1);
            Keys.Held.Remove(key);
            Ticks(1);
        }
    }

    [Fact]
    public void A_pause_is_marked_skipped_by_the_viewer_and_left_out_of_the_length()
    {
        var run = new Run(seed: 3);
        run.Ticks(300);
        run.Tap(Key.Escape);     // the pause card comes up for four seconds…
        run.Ticks(240);
        run.Tap(Key.Escape);     // …and goes
        run.Ticks(300);
        run.Recorder.Stop();
        var file = ReplayFile.Parse(Assert.Single(run.Recorded).ToBytes());

        var pause = Assert.Single(file.Header.Pauses);
        Assert.InRange(pause.StartTick, 300, 303);
        Assert.InRange(pause.Ticks, 240, 243);
        Assert.Equal(file.Header.Ticks - pause.Ticks, (long)Math.Round(file.Header.PlaySeconds * 60));
        Assert.Equal(0, ReplayVerify.Verify(file, TextWriter.Null, TextWriter.Null)); // the paused ticks still play the same

        // Watching: at no drawn moment does the viewer stand in the pause, and its clock runs on play time only.
        using var viewer = new ReplayViewer(file, "test.bsr", null);
        Assert.Equal(file.Header.PlaySeconds, viewer.Length, 6);
        double last = 0;
        bool passed = false;
        while (!viewer.AtEnd)
        {
            viewer.Advance(1f / 60f);
            Assert.NotEqual(0f, viewer.Engine.Time.Scale);
            Assert.InRange(viewer.Seconds - last, 0, 2.5 / 60);  // never a jump by the pause's length
            last = viewer.Seconds;
            passed |= viewer.Tick > pause.StartTick + pause.Ticks;
        }
        Assert.True(passed);
        Assert.Equal(viewer.Length, viewer.Seconds, 6);

        // A seek to the moment of the pause lands after it, with the match running.
        viewer.Seek(pause.StartTick / 60.0);
        Assert.Equal(pause.StartTick + pause.Ticks, viewer.Tick);
        Assert.NotEqual(0f, viewer.Engine.Time.Scale);
    }

    [Fact]
    public void A_restart_from_the_pause_card_seconds_in_leaves_no_replay_but_a_played_round_or_a_minute_does()
    {
        var run = new Run(seed: 3);
        run.Ticks(300);
        run.Tap(Key.Escape);
        run.Keys.Held.Add(Key.Space); // RESTART from the pause card
        run.Ticks(3);
        run.Keys.Held.Remove(Key.Space);
        var left = Assert.Single(run.Recorded);
        Assert.False(left.Header.Finished);
        Assert.False(left.Header.WorthKeeping);

        Assert.True((left.Header with { Wins = new[] { 1, 0 } }).WorthKeeping);               // a round won
        Assert.True((left.Header with { RoundStarts = new[] { 0.0, 9.5 } }).WorthKeeping);    // a drawn round, then the next
        Assert.True((left.Header with { Ticks = 60 * 60, Pauses = [] }).WorthKeeping);                    // a minute of play
        Assert.False((left.Header with { Ticks = 80 * 60, Pauses = new[] { new ReplayPause(100, 30 * 60) } }).WorthKeeping); // 50 s of play, 30 s paused
        Assert.True((left.Header with { Finished = true }).WorthKeeping);
    }

    [Theory]
    // the pauses a stranger's file may carry, all refused with a clear error
    [InlineData("[[-1,5]]")]
    [InlineData("[[10,0]]")]
    [InlineData("[[10,5],[12,5]]")]
    [InlineData("[[10,999999999]]")]
    [InlineData("[[10]]")]
    [InlineData("[[\"a\",5]]")]
    [InlineData("[5]")]
    [InlineData("{}")]
    public void A_garbled_pause_list_is_refused_by_name(string pauses)
    {
        var run = new Run(seed: 1);
        run.Ticks(120);
        run.Recorder.Stop();
        var bytes = Assert.Single(run.Recorded).ToBytes();
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(WithPauses(bytes, pauses)));
        Assert.Contains("garbled header", e.Message);
    }

    /// <summary>The file with its header's pause list replaced and its checksum made good again.</summary>
    private static byte[] WithPauses(byte[] file, string pauses)
    {
        int length = BitConverter.ToInt32(file, 10);
        string json = System.Text.Encoding.UTF8.GetString(file, 14, length);
        Assert.Contains("\"pauses\":[]", json);
        var header = System.Text.Encoding.UTF8.GetBytes(json.Replace("\"pauses\":[]", "\"pauses\":" + pauses));
        var rest = file.AsSpan(14 + length, file.Length - 14 - length - 8);
        var b = new byte[14 + header.Length + rest.Length + 8];
        file.AsSpan(0, 10).CopyTo(b);
        BitConverter.TryWriteBytes(b.AsSpan(10), header.Length);
        header.CopyTo(b, 14);
        rest.CopyTo(b.AsSpan(14 + header.Length));
        BitConverter.TryWriteBytes(b.AsSpan(b.Length - 8), StateHash.Of(b.AsSpan(0, b.Length - 8)));
        return b;
    }
}
