using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>The menu's synthesised sounds: a soft button click and a calm looping tune.</summary>
public static class MenuSounds
{
    /// <summary>A short wooden tick: a quick high blip over a puff of noise.</summary>
    public static AudioClip Click => Synth.Get("menu_click", () => Synth.Mix(
        Synth.Tone(0.06f, t => 1800f - 9000f * t, Synth.Pluck(0.03f, 0.001f), Synth.Wave.Triangle, 0.35f),
        Synth.Noise(0.03f, Synth.Pluck(0.012f, 0.001f), 0.8f, 0.12f, seed: 11)));

    /// <summary>
    /// Eight bars of a gentle arpeggio over a bass line, about 13 s, seamless when looped: calm enough to sit
    /// under the menu for as long as the players take to choose.
    /// </summary>
    public static AudioClip Music => Synth.Get("menu_music", () =>
    {
        int[][] chords = { new[] { -9, -5, -2, 3 }, new[] { -14, -10, -7, -2 }, new[] { -11, -7, -4, 1 }, new[] { -7, -4, 0, 5 } };
        const float step = 0.2f;
        var notes = new List<float[]>();
        var bass = new List<float[]>();
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            for (int i = 0; i < 8; i++)
            {
                int n = chord[(i % 2 == 0 ? i / 2 : 3 - i / 2) % 4] + 12;
                notes.Add(Synth.Tone(step, _ => Synth.Note(n), Synth.Pluck(step * 1.6f), Synth.Wave.Triangle, 0.11f));
            }
            int root = chord[0] - 12;
            bass.Add(Synth.Tone(step * 8, _ => Synth.Note(root), t => MathF.Min(1f, t / 0.05f) * MathF.Exp(-t * 0.6f) * MathF.Min(1f, (step * 8 - t) / 0.05f), Synth.Wave.Sine, 0.16f));
        }
        return Synth.Mix(Synth.Sequence(notes.ToArray()), Synth.Sequence(bass.ToArray()));
    });
}
