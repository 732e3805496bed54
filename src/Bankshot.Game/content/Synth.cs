using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The game's sound maker. There are no recorded sounds: every clip is a short recipe of oscillators,
/// noise and envelopes rendered to PCM once per run and shared by every scene that plays it.
/// </summary>
public static class Synth
{
    /// <summary>Samples per second of every clip; plenty for arcade effects and cheap to render.</summary>
    public const int Rate = 22050;

    public enum Wave { Sine, Square, Saw, Triangle }

    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Returns the clip named <paramref name="name"/>, rendering it with <paramref name="render"/> the first time.</summary>
    public static AudioClip Get(string name, Func<float[]> render)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(name, out var clip))
            {
                clip = new AudioClip(name, render(), Rate);
                Cache[name] = clip;
            }
            return clip;
        }
    }

    /// <summary>A tone whose frequency (Hz) and loudness (0..1) follow functions of time in seconds.</summary>
    public static float[] Tone(float seconds, Func<float, float> frequency, Func<float, float> envelope, Wave wave = Wave.Sine, float volume = 0.5f)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            phase += frequency(t) / Rate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float v = wave switch
            {
                Wave.Square => p < 0.5f ? 1f : -1f,
                Wave.Saw => 2f * p - 1f,
                Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => MathF.Sin(p * MathF.Tau),
            };
            s[i] = v * envelope(t) * volume;
        }
        return s;
    }

    /// <summary>Noise through a one-pole low-pass (0 = dull rumble, 1 = hiss), shaped by an envelope.</summary>
    public static float[] Noise(float seconds, Func<float, float> envelope, float brightness = 0.5f, float volume = 0.5f, int seed = 7)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        uint x = (uint)seed * 2654435761u + 1;
        float y = 0, a = Math.Clamp(brightness, 0.01f, 1f);
        for (int i = 0; i < n; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = (x / (float)uint.MaxValue) * 2f - 1f;
            y += a * (white - y);
            s[i] = y * envelope(i / (float)Rate) * volume / MathF.Sqrt(a);
        }
        return s;
    }

    /// <summary>Adds clips together (lengths may differ) and keeps the sum within -1..1.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var s = new float[n];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) s[i] += p[i];
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return s;
    }

    /// <summary>Plays clips one after another.</summary>
    public static float[] Sequence(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var s = new float[n];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(s, at); at += p.Length; }
        return s;
    }

    /// <summary>Envelope: quick rise, then exponential fall to silence over <paramref name="decay"/> seconds.</summary>
    public static Func<float, float> Pluck(float decay, float attack = 0.005f) =>
        t => t < attack ? t / attack : MathF.Exp(-5f * (t - attack) / decay);

    /// <summary>Envelope for loops: constant, with short fades so the seam does not click.</summary>
    public static Func<float, float> Sustain(float seconds, float fade = 0.01f) =>
        t => Math.Min(1f, Math.Min(t / fade, (seconds - t) / fade));

    /// <summary>Frequency of a note, counted in semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
