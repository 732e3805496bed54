using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// How far two colours stand apart to the eye: the ratio of their relative luminances (1 for the same grey,
/// 21 for black on white). A tank reads at a glance on its ground from 3 up; below that it wears a rim.
/// </summary>
public static class Contrast
{
    /// <summary>A tank closer than this to its ground in luminance gets a rim of <see cref="RimFor"/>.</summary>
    public const float StandsOut = 3f;

    public static readonly Color DarkRim = new(0.06f, 0.07f, 0.09f);
    public static readonly Color LightRim = new(0.95f, 0.96f, 0.93f);

    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    public static float Ratio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>The rim that stands out on <paramref name="ground"/>: dark on the pale grounds, light on the dark.</summary>
    public static Color RimFor(Color ground) => Ratio(DarkRim, ground) >= Ratio(LightRim, ground) ? DarkRim : LightRim;

    /// <summary>True when a tank of <paramref name="tank"/> needs a rim to stand out on <paramref name="ground"/>.</summary>
    public static bool NeedsRim(Color tank, Color ground) => Ratio(tank, ground) < StandsOut;

    /// <summary>How well a tank stands out on the ground: its own contrast, or its rim's where it wears one.</summary>
    public static float Seen(Color tank, Color ground) => NeedsRim(tank, ground) ? Ratio(RimFor(ground), ground) : Ratio(tank, ground);

    private static float Linear(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
}
