using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Bankshot.Desktop;

/// <summary>
/// The program's icon, drawn by code so the repository holds no picture: an orange tank seen from above in a
/// corner of a dark maze, its shell bouncing off a wall toward the viewer. Drawn on the CPU (no window needed)
/// at four times the size and scaled down, which smooths the edges. The window uses it, and publishing writes
/// it out as the desktop icon (<c>bankshot --write-icon FILE.png</c>).
/// </summary>
public static class AppIcon
{
    // Everything is laid out on a 1024-pixel square and drawn at four times the asked size (at most 1024).
    private const float Layout = 1024f;

    private static readonly RColor Backdrop = new(28, 34, 51, 255);
    private static readonly RColor Ground = new(44, 54, 76, 255);
    private static readonly RColor Wall = new(138, 150, 170, 255);
    private static readonly RColor Hull = new(230, 159, 0, 255);     // the first tank colour (orange)
    private static readonly RColor HullDark = new(160, 105, 0, 255);
    private static readonly RColor Track = new(40, 36, 30, 255);
    private static readonly RColor Shell = new(255, 236, 170, 255);

    /// <summary>The icon as an RGBA image of <paramref name="size"/> pixels square; the caller unloads it.</summary>
    public static unsafe Image Draw(int size)
    {
        if (size < 16 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), "An icon is 16 to 1024 pixels across.");
        int work = Math.Min(1024, size * 4);
        float k = work / Layout;
        var img = Raylib.GenImageColor(work, work, new RColor(0, 0, 0, 0));

        RoundedSquare(&img, 24 * k, (Layout - 48) * k, 180 * k, Backdrop);
        RoundedSquare(&img, 96 * k, (Layout - 192) * k, 110 * k, Ground);
        // Two maze walls: the shell comes off the top one.
        Raylib.ImageDrawRectangleRec(&img, new Rectangle(150 * k, 150 * k, 724 * k, 70 * k), Wall);
        Raylib.ImageDrawRectangleRec(&img, new Rectangle(150 * k, 150 * k, 70 * k, 420 * k), Wall);

        // The shell's path: out of the barrel, off the top wall, toward the lower right; brighter near the shell.
        var muzzle = new Vector2(560, 470) * k;
        var bounce = new Vector2(700, 230) * k;
        var shell = new Vector2(850, 520) * k;
        Trail(&img, muzzle, bounce, 0.35f, 0.7f, k);
        Trail(&img, bounce, shell, 0.7f, 1f, k);
        Raylib.ImageDrawCircleV(&img, shell, (int)(34 * k), Shell);

        // The tank, turned toward the bounce point: tracks, hull, turret and barrel.
        var centre = new Vector2(420, 700) * k;
        var aim = Vector2.Normalize(bounce - centre);
        float heading = MathF.Atan2(aim.Y, aim.X) + MathF.PI / 2; // the hull's long side points along the aim
        Box(&img, centre, new Vector2(330, 400) * k, heading, Track);
        Box(&img, centre, new Vector2(240, 380) * k, heading, HullDark);
        Box(&img, centre, new Vector2(220, 350) * k, heading, Hull);
        var barrelMid = centre + aim * (190 * k);
        Box(&img, barrelMid, new Vector2(56, 250) * k, heading, HullDark);
        Raylib.ImageDrawCircleV(&img, centre, (int)(108 * k), HullDark);
        Raylib.ImageDrawCircleV(&img, centre, (int)(92 * k), Hull);

        Raylib.ImageResize(&img, size, size);
        return img;
    }

    /// <summary>Writes the icon as a PNG; false (with a line on stderr) when the file cannot be written.</summary>
    public static bool Write(string path, int size = 256)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Draw(size);
        try
        {
            if (Raylib.ExportImage(img, path)) return true;
            Console.Error.WriteLine($"bankshot: could not write the icon to '{path}'");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Gives the open window its icon (shown by the task bar and the window switcher), drawn beforehand
    /// with <see cref="Draw"/>; the image is unloaded here.</summary>
    public static void SetOnWindow(Image icon)
    {
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    private static unsafe void RoundedSquare(Image* img, float atF, float sideF, float radiusF, RColor c)
    {
        int at = (int)atF, side = (int)sideF, radius = (int)radiusF;
        Raylib.ImageDrawRectangle(img, at + radius, at, side - 2 * radius, side, c);
        Raylib.ImageDrawRectangle(img, at, at + radius, side, side - 2 * radius, c);
        int far = at + side - radius;
        Raylib.ImageDrawCircle(img, at + radius, at + radius, radius, c);
        Raylib.ImageDrawCircle(img, far, at + radius, radius, c);
        Raylib.ImageDrawCircle(img, at + radius, far, radius, c);
        Raylib.ImageDrawCircle(img, far, far, radius, c);
    }

    private static unsafe void Trail(Image* img, Vector2 from, Vector2 to, float fadeFrom, float fadeTo, float k)
    {
        const int dots = 7;
        for (int i = 0; i < dots; i++)
        {
            float t = i / (float)dots;
            float a = fadeFrom + (fadeTo - fadeFrom) * t;
            var c = new RColor(Shell.R, Shell.G, Shell.B, (byte)(255 * a));
            Raylib.ImageDrawCircleV(img, Vector2.Lerp(from, to, t), (int)((10 + 10 * a) * k), c);
        }
    }

    /// <summary>A rectangle of <paramref name="size"/> turned by <paramref name="angle"/> radians about its centre.</summary>
    private static unsafe void Box(Image* img, Vector2 centre, Vector2 size, float angle, RColor c)
    {
        var right = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (size.X * 0.5f);
        var down = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * (size.Y * 0.5f);
        var a = centre - right - down;
        var b = centre + right - down;
        var d = centre + right + down;
        var e = centre - right + down;
        // Both windings: the rasteriser fills only one of them, and which one depends on the turn.
        Raylib.ImageDrawTriangle(img, a, b, d, c);
        Raylib.ImageDrawTriangle(img, a, d, b, c);
        Raylib.ImageDrawTriangle(img, a, d, e, c);
        Raylib.ImageDrawTriangle(img, a, e, d, c);
    }
}
