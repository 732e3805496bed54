using System.Numerics;

namespace Bankshot.Desktop;

/// <summary>The message an online match ended with, over the menu for a few seconds.</summary>
public sealed class OnlineBanner
{
    private string? _message;
    private double _left;

    public void Show(string? message)
    {
        _message = message;
        _left = message != null ? 6 : 0;
    }

    public void Draw(Renderer renderer, Vector2 screen, float frameSeconds)
    {
        if (_message == null || _left <= 0) return;
        _left -= frameSeconds;
        float s = MathF.Max(0.6f, screen.Y / 720f);
        OnlinePlay.Banner(renderer.UiFont(bold: true), renderer.UiFont(bold: false), screen, s, _message, "");
    }
}
