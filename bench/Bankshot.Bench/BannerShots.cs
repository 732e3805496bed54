using System.Numerics;
using Bankshot.Desktop;
using Bankshot.Platform;
using Raylib_cs;

namespace Bankshot.Bench;

/// <summary>
/// `banners DIR`: the online end-of-match banners at their longest, drawn in a 1280×720 window (run it under
/// xvfb-run) over the game's own backdrop, one PNG each: the two games parting at a late second, and a
/// version refusal between two builds with full commit hashes. A look at them shows whether they fit.
/// </summary>
public static class BannerShots
{
    public static int Run(string[] args)
    {
        string dir = args.Length >= 2 ? args[1] : ".";
        Directory.CreateDirectory(dir);
        const string mine = "1.0.0+f5bbd1c634e1c2d0a9b8c7d6e5f4a3b2c1d0e9f8", theirs = "1.0.0+0123456789abcdef0123456789abcdef01234567";
        var shots = new (string file, string text, string under)[]
        {
            ("desync.png", NetText.Leave(LeaveReason.Desync, "", "") + " at second 12345 of play; both replays are kept", "back to the menu…"),
            ("mismatch.png", NetText.Leave(LeaveReason.VersionMismatch, "the host", mine, theirs), "back to the menu…"),
        };
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Bankshot banners");
        var renderer = new Renderer();
        renderer.Load();
        try
        {
            foreach (var (file, text, under) in shots)
            {
                for (int frame = 0; frame < 3; frame++)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new Raylib_cs.Color(18, 22, 30, 255));
                    var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    OnlinePlay.Banner(renderer.UiFont(bold: true), renderer.UiFont(bold: false), screen, MathF.Max(0.6f, screen.Y / 720f), text, under);
                    if (frame == 2)
                    {
                        Rlgl.DrawRenderBatchActive();
                        var image = Raylib.LoadImageFromScreen();
                        Raylib.ExportImage(image, Path.Combine(dir, file));
                        Raylib.UnloadImage(image);
                    }
                    Raylib.EndDrawing();
                }
                Console.WriteLine($"{file}: {text}");
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }
}
