using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>The power-ups' synthesised sounds (each weapon kind's own are in its file).</summary>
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
}
