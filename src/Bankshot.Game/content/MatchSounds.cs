using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>The match's synthesised sounds: engines, shots, booms, the score blip and the winner's music.</summary>
public static class MatchSounds
{
    /// <summary>A low, even rumble that loops without a seam (whole periods of both partials).</summary>
    public static AudioClip EngineIdle => Synth.Get("engine_idle", () =>
    {
        const float len = 1f;
        return Synth.Mix(
            Synth.Tone(len, _ => 42f, Synth.Sustain(len), Synth.Wave.Saw, 0.22f),
            Synth.Tone(len, _ => 63f, Synth.Sustain(len), Synth.Wave.Square, 0.06f),
            Synth.Noise(len, Synth.Sustain(len), 0.05f, 0.08f, 11));
    });

    /// <summary>The same engine working harder: higher, rougher, with a gentle wobble.</summary>
    public static AudioClip EngineDrive => Synth.Get("engine_drive", () =>
    {
        const float len = 1f;
        return Synth.Mix(
            Synth.Tone(len, t => 70f + 4f * MathF.Sin(t * MathF.Tau * 6f), Synth.Sustain(len), Synth.Wave.Saw, 0.22f),
            Synth.Tone(len, _ => 105f, Synth.Sustain(len), Synth.Wave.Square, 0.07f),
            Synth.Noise(len, Synth.Sustain(len), 0.12f, 0.12f, 12));
    });

    /// <summary>A dry pop with a falling tone: the normal shell leaving the barrel.</summary>
    public static AudioClip ShotNormal => Synth.Get("shot_normal", () => Synth.Mix(
        Synth.Noise(0.18f, Synth.Pluck(0.08f), 0.6f, 0.5f, 21),
        Synth.Tone(0.18f, t => 520f - 1800f * t, Synth.Pluck(0.1f), Synth.Wave.Square, 0.18f)));

    /// <summary>A heavier thump for the big and shrapnel shells.</summary>
    public static AudioClip ShotBig => Synth.Get("shot_big", () => Synth.Mix(
        Synth.Noise(0.4f, Synth.Pluck(0.2f), 0.25f, 0.7f, 22),
        Synth.Tone(0.4f, t => 160f - 250f * t, Synth.Pluck(0.25f), Synth.Wave.Saw, 0.3f)));

    public static AudioClip Laser => Synth.Get("shot_laser", () =>
        Synth.Tone(0.6f, t => 1400f - 900f * t + 60f * MathF.Sin(t * 220f), Synth.Pluck(0.45f), Synth.Wave.Saw, 0.25f));

    public static AudioClip Missile => Synth.Get("shot_missile", () => Synth.Mix(
        Synth.Noise(0.7f, t => MathF.Min(1f, t * 8f) * MathF.Exp(-2.5f * t), 0.8f, 0.45f, 23),
        Synth.Tone(0.7f, t => 300f + 500f * t, Synth.Pluck(0.5f), Synth.Wave.Triangle, 0.15f)));

    /// <summary>A soft two-note chirp: all five shells are back in the magazine.</summary>
    public static AudioClip Reloaded => Synth.Get("reloaded", () => Synth.Sequence(
        Synth.Tone(0.05f, _ => Synth.Note(12), Synth.Pluck(0.04f), Synth.Wave.Triangle, 0.12f),
        Synth.Tone(0.07f, _ => Synth.Note(19), Synth.Pluck(0.06f), Synth.Wave.Triangle, 0.12f)));

    /// <summary>The death explosion: a deep boom with a crackling tail.</summary>
    public static AudioClip Boom => Synth.Get("boom", () => Synth.Mix(
        Synth.Noise(1.4f, t => MathF.Min(1f, t * 200f) * MathF.Exp(-3f * t), 0.08f, 1.0f, 31),
        Synth.Noise(0.9f, t => MathF.Exp(-5f * t), 0.5f, 0.35f, 32),
        Synth.Tone(1.0f, t => 70f - 35f * t, Synth.Pluck(0.6f), Synth.Wave.Sine, 0.5f)));

    /// <summary>The shell's end-of-life pop and hit sound when no arena theme gives its own.</summary>
    public static AudioClip ShellPop => Synth.Get("shell_pop", () => Synth.Mix(
        Synth.Noise(0.15f, Synth.Pluck(0.07f), 0.7f, 0.35f, 41),
        Synth.Tone(0.15f, t => 900f - 3000f * t, Synth.Pluck(0.06f), Synth.Wave.Sine, 0.2f)));

    /// <summary>Metal on metal when two tanks touch.</summary>
    public static AudioClip Clank => Synth.Get("clank", () => Synth.Mix(
        Synth.Tone(0.3f, _ => 610f, Synth.Pluck(0.2f), Synth.Wave.Square, 0.12f),
        Synth.Tone(0.3f, _ => 887f, Synth.Pluck(0.15f), Synth.Wave.Triangle, 0.12f),
        Synth.Noise(0.08f, Synth.Pluck(0.03f), 0.9f, 0.3f, 51)));

    /// <summary>The blip that marks a new score.</summary>
    public static AudioClip Score => Synth.Get("score", () => Synth.Sequence(
        Synth.Tone(0.08f, _ => Synth.Note(7), Synth.Pluck(0.07f), Synth.Wave.Square, 0.14f),
        Synth.Tone(0.16f, _ => Synth.Note(14), Synth.Pluck(0.14f), Synth.Wave.Square, 0.14f)));

    /// <summary>A rising fanfare when the victory panel appears.</summary>
    public static AudioClip Victory => Synth.Get("victory", () => Synth.Sequence(
        Note(0, 0.12f), Note(4, 0.12f), Note(7, 0.12f), Note(12, 0.45f)));

    /// <summary>The winner screen's music: a bright little tune that loops.</summary>
    public static AudioClip WinnerTune => Synth.Get("winner_tune", () =>
    {
        int[] melody = { 0, 4, 7, 12, 11, 7, 9, 5, 7, 4, 5, 2, 0, 4, 7, 12 };
        int[] bass = { -24, -24, -20, -20, -27, -27, -22, -22 };
        var notes = new float[melody.Length][];
        for (int i = 0; i < melody.Length; i++) notes[i] = Note(melody[i], 0.22f, 0.16f);
        var bassNotes = new float[bass.Length][];
        for (int i = 0; i < bass.Length; i++)
        {
            int n = bass[i];
            bassNotes[i] = Synth.Tone(0.44f, _ => Synth.Note(n), Synth.Pluck(0.5f), Synth.Wave.Triangle, 0.18f);
        }
        return Synth.Mix(Synth.Sequence(notes), Synth.Sequence(bassNotes));
    });

    private static float[] Note(int semitones, float seconds, float volume = 0.2f) =>
        Synth.Tone(seconds, _ => Synth.Note(semitones), Synth.Pluck(seconds * 0.9f), Synth.Wave.Square, volume);
}
