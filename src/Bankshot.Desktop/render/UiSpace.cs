using System.Numerics;

namespace Bankshot.Desktop;

/// <summary>
/// The screen UI's reference space against the window: the UI is laid out 1080 reference pixels high (and as
/// wide as the window's shape), origin bottom-left, y up; the window has its origin top-left, y down.
/// Scaling by height keeps every widget's shape on any window.
/// </summary>
public static class UiSpace
{
    public const float ReferenceHeight = 1080f;

    /// <summary>Window pixels per reference pixel.</summary>
    public static float Scale(Vector2 window) => MathF.Max(1f, window.Y) / ReferenceHeight;

    public static Vector2 WindowToReference(Vector2 pixel, Vector2 window)
    {
        float s = Scale(window);
        return new Vector2(pixel.X / s, (MathF.Max(1f, window.Y) - pixel.Y) / s);
    }

    public static Vector2 ReferenceToWindow(Vector2 reference, Vector2 window)
    {
        float s = Scale(window);
        return new Vector2(reference.X * s, MathF.Max(1f, window.Y) - reference.Y * s);
    }
}
