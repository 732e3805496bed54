using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Online;

/// <summary>
/// A match that goes back and plays ticks again must not make the player hear a shot twice, nor keep hearing
/// one that the real input never fired.
/// </summary>
public class OnceOnlyEffectsTests
{
    /// <summary>A device that notes every voice started and stopped.</summary>
    private sealed class Device : IAudioOutput
    {
        public readonly List<(int voice, string clip)> Started = new();
        public readonly List<int> Stopped = new();
        public bool Muted { get; set; }
        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            Started.Add((Started.Count + 1, clip.Name));
            return Started.Count;
        }
        public void Stop(int voice) => Stopped.Add(voice);
        public bool IsPlaying(int voice) => !Stopped.Contains(voice);
        public void Set(int voice, float volume, float pitch) { }
    }

    private static readonly AudioClip Shot = new("shot", new float[8], 8000), Boom = new("boom", new float[8], 8000);

    /// <summary>Plays ticks from..to-1; <paramref name="sounds"/> says what each tick starts.</summary>
    private static void Play(OnceOnlyEffects fx, int from, int to, Func<int, AudioClip[]> sounds)
    {
        for (int t = from; t < to; t++)
        {
            fx.Playing(t);
            foreach (var clip in sounds(t)) fx.Play(clip, 1f, 1f, false);
        }
    }

    [Fact]
    public void A_replayed_sound_is_heard_once_an_undone_one_stopped_and_a_new_one_started_late_once()
    {
        var device = new Device();
        var host = new HeadlessHostServices();
        var fx = new OnceOnlyEffects(device, host);
        // Played on a guess: a shot at tick 3 (twice: both guns), a boom at tick 5, a vibration with it.
        Play(fx, 0, 8, t => t == 3 ? [Shot, Shot] : t == 5 ? [Boom] : []);
        fx.Playing(5);
        fx.Vibrate();
        Assert.Equal(3, device.Started.Count);

        // The real input: the shots happen all the same, the boom never does, a shot comes at tick 6 instead.
        fx.GoingBack(2);
        Play(fx, 2, 8, t => t == 3 ? [Shot, Shot] : t == 6 ? [Shot] : []);
        fx.CaughtUp();

        Assert.Equal(["shot", "shot", "boom", "shot"], device.Started.Select(s => s.clip));
        Assert.Equal([3], device.Stopped); // the boom's voice
        Assert.Equal(1, host.Vibrations);

        // Played again once more with the same inputs: nothing new is heard.
        fx.GoingBack(0);
        Play(fx, 0, 8, t => t == 3 ? [Shot, Shot] : t == 6 ? [Shot] : []);
        fx.CaughtUp();
        Assert.Equal(4, device.Started.Count);
        Assert.Single(device.Stopped);

        fx.Confirmed(7);
        Assert.Equal(0, fx.Pending);
    }
}
