using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Desktop;

public static class Program
{
    public const string NoDisplayMessage = "no display found: set DISPLAY or run with --headless";

    public static int Main(string[] args)
    {
        GameContent.RegisterScenes();
        Showcase.Register();
        PowerupShowcase.Register();

        var request = CommandLine.Parse(args);
        if (request.Error != null)
        {
            Console.Error.WriteLine("bankshot: " + request.Error);
            return CommandLine.UsageError;
        }
        if (request.Informational != null) return request.Informational.Invoke();
        if (request.Levels != null) return LevelsCommand.Run(request.Levels, Console.Out, Console.Error);
        if (request.WriteIcon != null) return AppIcon.Write(request.WriteIcon) ? 0 : 1;
        if (request.Simulate != null) return Simulator.Run(request.Simulate, Console.Out, Console.Error);
        if (request.Replay is { } replay)
        {
            if (replay.Verify) return ReplayVerify.Run(replay.File, Console.Out, Console.Error);
            // A bad file is said as such, display or not.
            try
            {
                ReplayVerify.Open(replay.File);
            }
            catch (ReplayFormatException e)
            {
                Console.Error.WriteLine("bankshot: replay " + ReplayVerify.NotSound(replay.File, e));
                return ReplayVerify.BadFile;
            }
            if (Display.Problem() is { } noDisplay)
            {
                Console.Error.WriteLine("bankshot: " + noDisplay);
                return CommandLine.NoDisplay;
            }
            return WindowHost.Run(new LaunchOptions
            {
                Replay = replay.File,
                DataFolder = replay.DataFolder,
                Fullscreen = replay.Fullscreen,
                Mute = replay.Mute,
                Frames = replay.Frames,
                Screenshot = replay.Screenshot,
            });
        }

        // The player's maps are read once, here; every game this run makes is handed them.
        var levels = PlayerLevels.Read(PlayerLevels.Folder(request.Play!.DataFolder), Console.Error);
        var play = request.Play! with { Levels = levels };
        if (play.Scene.StartsWith(LevelCatalog.PlayerScenePrefix, StringComparison.Ordinal) && !SceneManager.IsRegistered(play.Scene)
            && levels.Find(play.Scene) is not { Playable: true, Map: not null })
        {
            string mapFile = play.Scene[LevelCatalog.PlayerScenePrefix.Length..];
            // In the window a map that breaks a rule still opens, to be mended and saved while it shows; a
            // headless run has nothing to show, so it says what is wrong, as `levels check` does.
            if (play.Headless && MapCheck.CheckFile(mapFile) is { Ok: false } check)
            {
                foreach (var p in check.Problems) Console.Error.WriteLine(p);
                return LevelsCommand.Failed;
            }
            LevelPreview.Register(mapFile);
        }
        if (!play.Headless && Display.Problem() is { } problem)
        {
            Console.Error.WriteLine("bankshot: " + problem);
            return CommandLine.NoDisplay;
        }
        try
        {
            return play.Headless ? HeadlessRun.Run(play) : WindowHost.Run(play);
        }
        catch (DllNotFoundException e)
        {
            Console.Error.WriteLine("bankshot: the native raylib library could not be loaded (" + e.Message + ")");
            return 1;
        }
        catch (Exception e)
        {
            // Behaviours' own failures are caught by the engine; this is a scene that could not even be built.
            Console.Error.WriteLine($"bankshot: stopped: {e.GetType().Name}: {e.Message}");
            Console.Error.WriteLine(e.StackTrace);
            return 1;
        }
    }
}
