using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>The power-ups' and special weapons' synthesised sounds.</summary>
public static class PowerupSounds
{
    /// <summary>A soft rising shimmer: a power-up has appeared somewhere.</summary>
    public static AudioClip Spawn => Synth.Get("powerup_spawn", () => Synth.Mix(
        Synth.Tone(0.45f, t => Synth.Note(7) * (1f + 0.5f * t), Synth.Pluck(0.35f, 0.03f), Synth.Wave.Sine, 0.22f),
        Synth.Tone(0.45f, t => Synth.Note(19) * (1f + 0.5f * t), Synth.Pluck(0.25f, 0.05f), Synth.Wave.Triangle, 0.08f)));

    /// <summary>A quick bright arpeggio upwards: the tank has a special shot.</summary>
    public static AudioClip Pickup => Synth.Get("powerup_pickup", () => Synth.Sequence(
        Synth.Tone(0.06f, _ => Synth.Note(12), Synth.Pluck(0.05f), Synth.Wave.Square, 0.14f),
        Synth.Tone(0.06f, _ => Synth.Note(16), Synth.Pluck(0.05f), Synth.Wave.Square, 0.14f),
        Synth.Tone(0.06f, _ => Synth.Note(19), Synth.Pluck(0.05f), Synth.Wave.Square, 0.14f),
        Synth.Tone(0.18f, _ => Synth.Note(24), Synth.Pluck(0.16f), Synth.Wave.Square, 0.14f)));

    /// <summary>A falling fizz: an untaken power-up is vanishing.</summary>
    public static AudioClip Vanish => Synth.Get("powerup_vanish", () => Synth.Mix(
        Synth.Tone(0.7f, t => 900f - 1000f * t, t => MathF.Exp(-3f * t), Synth.Wave.Triangle, 0.16f),
        Synth.Noise(0.7f, t => 0.5f * MathF.Exp(-4f * t), 0.9f, 0.12f, 61)));

    /// <summary>The shrapnel shell bursting: a sharp crack with a rattle of fragments.</summary>
    public static AudioClip ShrapnelBurst => Synth.Get("shrapnel_burst", () => Synth.Mix(
        Synth.Noise(0.5f, t => MathF.Min(1f, t * 400f) * MathF.Exp(-7f * t), 0.7f, 0.8f, 62),
        Synth.Noise(0.5f, t => (MathF.Sin(t * 180f) > 0.3f ? 0.6f : 0.1f) * MathF.Exp(-5f * t), 0.95f, 0.3f, 63),
        Synth.Tone(0.3f, t => 220f - 300f * t, Synth.Pluck(0.15f), Synth.Wave.Square, 0.15f)));

    /// <summary>The missile's beep: one short high blip, played every other tenth of a second.</summary>
    public static AudioClip Beep => Synth.Get("missile_beep", () =>
        Synth.Tone(0.08f, _ => 1760f, Synth.Sustain(0.08f, 0.006f), Synth.Wave.Square, 0.09f));

    /// <summary>The missile's detonation: a punchy boom, shorter than a tank's death.</summary>
    public static AudioClip MissileBoom => Synth.Get("missile_boom", () => Synth.Mix(
        Synth.Noise(0.9f, t => MathF.Min(1f, t * 300f) * MathF.Exp(-4.5f * t), 0.15f, 0.9f, 64),
        Synth.Tone(0.6f, t => 110f - 70f * t, Synth.Pluck(0.4f), Synth.Wave.Sine, 0.45f)));
}
