using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Bankshot.Desktop;

/// <summary>
/// The bar at the bottom of the window that a replay and a spectator watch a match along: the state (speed,
/// PAUSED, END, LIVE), the clock, the timeline with a mark at every round's start and a notch at every pause,
/// the played part and its knob, and the keys. A spectator's bar ends in a LIVE marker, lit while it watches
/// live; a click on the marker goes back to live, a click on the timeline seeks there.
/// </summary>
internal static class TimelineBar
{
    /// <summary>Height of the bar, in window pixels at 720 high.</summary>
    public const float Height = 56;
    /// <summary>Width kept right of the timeline for the LIVE marker, at 720 high.</summary>
    private const float LiveWidth = 84;

    public static readonly Color Yellow = new(240, 228, 66, 255);
    private static readonly Color Grey = new(200, 200, 210, 255);
    private static readonly Color LiveRed = new(214, 48, 49, 235);

    /// <summary>What one frame's bar shows.</summary>
    public ref struct Look
    {
        public string State;
        public double Seconds, Length;
        /// <summary>Seconds at which each round started.</summary>
        public ReadOnlySpan<double> RoundStarts;
        /// <summary>Seconds of play at which the players paused.</summary>
        public ReadOnlySpan<double> Pauses;
        public string Keys;
        /// <summary>Null: no LIVE marker (a replay); else whether the watcher is live.</summary>
        public bool? Live;
    }

    private static float Scale(Vector2 screen) => MathF.Max(0.6f, screen.Y / 720f);

    /// <summary>The timeline itself, the part a click seeks along.</summary>
    public static Rectangle Track(Vector2 screen, bool live)
    {
        float s = Scale(screen);
        // A spectator's keys read one longer (END), and the LIVE marker stands between them and the track.
        float left = 280 * s, right = (live ? 340 + LiveWidth : 300) * s;
        return new Rectangle(left, screen.Y - Height * s * 0.5f - 4 * s, MathF.Max(40, screen.X - left - right), 8 * s);
    }

    /// <summary>The LIVE marker right of the timeline.</summary>
    public static Rectangle LiveMarker(Vector2 screen)
    {
        float s = Scale(screen);
        var track = Track(screen, live: true);
        return new Rectangle(track.X + track.Width + 16 * s, screen.Y - Height * s * 0.5f - 14 * s, 64 * s, 28 * s);
    }

    /// <summary>Where on the timeline a click at <paramref name="mouse"/> points, 0 to 1, or null when it misses (a little slack round the track).</summary>
    public static double? Hit(Vector2 screen, Vector2 mouse, bool live)
    {
        var bar = Track(screen, live);
        if (mouse.Y < bar.Y - 12 || mouse.Y > bar.Y + bar.Height + 12 || mouse.X < bar.X - 6 || mouse.X > bar.X + bar.Width + 6) return null;
        return Math.Clamp((mouse.X - bar.X) / bar.Width, 0, 1);
    }

    public static bool HitLive(Vector2 screen, Vector2 mouse)
    {
        var m = LiveMarker(screen);
        return mouse.X >= m.X - 4 && mouse.X <= m.X + m.Width + 4 && mouse.Y >= m.Y - 6 && mouse.Y <= m.Y + m.Height + 6;
    }

    /// <summary>The red badge in the top-right corner: nobody mistakes a replay or a watched match for their own.</summary>
    public static void Badge(Renderer renderer, Vector2 screen, string text)
    {
        float s = Scale(screen);
        var font = renderer.UiFont(bold: true);
        float width = Raylib.MeasureTextEx(font, text, 26 * s, 1f).X + 32 * s;
        var badge = new Rectangle(screen.X - width - 18 * s, 16 * s, width, 40 * s);
        Raylib.DrawRectangleRounded(badge, 0.35f, 6, LiveRed);
        Text(font, text, new Vector2(badge.X + 16 * s, badge.Y + 7 * s), 26 * s, Color.White);
    }

    public static void Draw(Renderer renderer, Vector2 screen, in Look look)
    {
        float s = Scale(screen);
        var font = renderer.UiFont(bold: true);
        var regular = renderer.UiFont(bold: false);
        Raylib.DrawRectangle(0, (int)(screen.Y - Height * s), (int)screen.X, (int)(Height * s) + 1, new Color(12, 14, 20, 215));

        var bar = Track(screen, look.Live != null);
        Raylib.DrawRectangleRounded(bar, 1f, 4, new Color(255, 255, 255, 60));
        double length = Math.Max(1.0 / 60, look.Length);
        float played = (float)Math.Clamp(look.Seconds / length, 0, 1);
        Raylib.DrawRectangleRounded(new Rectangle(bar.X, bar.Y, MathF.Max(bar.Height, bar.Width * played), bar.Height), 1f, 4, new Color(240, 228, 66, 230));
        foreach (double at in look.RoundStarts)
        {
            float x = bar.X + bar.Width * (float)Math.Clamp(at / length, 0, 1);
            Raylib.DrawRectangle((int)x - (int)MathF.Max(1, s), (int)(bar.Y - 7 * s), (int)MathF.Max(2, 2 * s), (int)(bar.Height + 14 * s), new Color(86, 180, 233, 255));
        }
        // A pause: a small pale notch above the bar, where play stopped and went on.
        foreach (double at in look.Pauses)
        {
            float x = bar.X + bar.Width * (float)Math.Clamp(at / length, 0, 1);
            Raylib.DrawTriangle(new Vector2(x, bar.Y - 3 * s), new Vector2(x + 5 * s, bar.Y - 11 * s), new Vector2(x - 5 * s, bar.Y - 11 * s), new Color(230, 230, 240, 230));
        }
        Raylib.DrawCircle((int)(bar.X + bar.Width * played), (int)(bar.Y + bar.Height / 2), 9 * s, Color.White);

        if (look.Live is bool live)
        {
            // Lit red while watching live; grey and a press away while behind or paused.
            var marker = LiveMarker(screen);
            Raylib.DrawRectangleRounded(marker, 0.45f, 6, live ? LiveRed : new Color(70, 74, 86, 235));
            var size = Raylib.MeasureTextEx(font, "LIVE", 20 * s, 1f);
            Text(font, "LIVE", new Vector2(marker.X + (marker.Width - size.X) / 2, marker.Y + (marker.Height - size.Y) / 2), 20 * s, live ? Color.White : Grey);
        }

        float y = screen.Y - Height * s * 0.5f - 13 * s;
        Text(font, look.State, new Vector2(18 * s, y), 26 * s, Yellow);
        // The clock stands clear of the state, however wide the state reads ("PAUSED" is wider than "1x").
        float clockX = MathF.Max(126 * s, 18 * s + Raylib.MeasureTextEx(font, look.State, 26 * s, 1f).X + 14 * s);
        Text(regular, $"{Clock(look.Seconds)} / {Clock(look.Length)}", new Vector2(clockX, y + 2 * s), 22 * s, Color.White);
        Text(regular, look.Keys, new Vector2(screen.X - (look.Live != null ? 325 : 285) * s, y + 3 * s), 16 * s, Grey);
    }

    /// <summary>The speed as the bar says it ("0.25x", "1x", "8x").</summary>
    public static string SpeedText(float speed) => speed.ToString("0.##", CultureInfo.InvariantCulture) + "x";

    private static string Clock(double seconds)
    {
        int t = (int)Math.Floor(Math.Max(0, seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{t / 60}:{t % 60:00}");
    }

    private static void Text(Font font, string text, Vector2 at, float size, Color color) =>
        Raylib.DrawTextEx(font, text, at, size, 1f, color);
}
