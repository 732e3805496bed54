using System.Numerics;

namespace Bankshot.Desktop;

/// <summary>
/// The screen UI's reference space against the window: the UI is laid out in reference pixels, origin
/// bottom-left, y up, on a canvas 1080 high (and as wide as the window's shape), or, on a window narrower
/// than 16:9, 1920 wide and taller; the window has its origin top-left, y down. One uniform scale keeps every
/// widget's shape on any window.
/// </summary>
public static class UiSpace
{
    public const float ReferenceHeight = 1080f;

    /// <summary>The smallest text drawn, in window pixels: below this a player cannot read it.</summary>
    public const float MinTextPixels = 12f;

    /// <summary>The height text of <paramref name="pixels"/> is drawn at: at least <see cref="MinTextPixels"/>.</summary>
    public static float TextPixels(float pixels) => MathF.Max(pixels, MinTextPixels);

    /// <summary>Window pixels per reference pixel, for a canvas <paramref name="canvasHeight"/> reference pixels high.</summary>
    public static float Scale(Vector2 window, float canvasHeight = ReferenceHeight) => MathF.Max(1f, window.Y) / MathF.Max(1f, canvasHeight);

    public static Vector2 WindowToReference(Vector2 pixel, Vector2 window, float canvasHeight = ReferenceHeight)
    {
        float s = Scale(window, canvasHeight);
        return new Vector2(pixel.X / s, (MathF.Max(1f, window.Y) - pixel.Y) / s);
    }

    public static Vector2 ReferenceToWindow(Vector2 reference, Vector2 window, float canvasHeight = ReferenceHeight)
    {
        float s = Scale(window, canvasHeight);
        return new Vector2(reference.X * s, MathF.Max(1f, window.Y) - reference.Y * s);
    }
}
