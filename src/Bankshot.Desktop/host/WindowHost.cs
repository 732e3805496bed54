using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Raylib_cs;

namespace Bankshot.Desktop;

/// <summary>
/// The window loop. The devices are read once per drawn frame into a tick input collector; the game then runs as many fixed
/// ticks of 1/60 s as the real time since the last frame asks for (none, one or a few; at most
/// <see cref="TickClock.DefaultMaxTicksPerFrame"/> after a stall), each taking its input from the collector, so
/// play depends only on the ticks' inputs and never on the display's rate. The frame is drawn in between the
/// last two ticks (<see cref="RenderSmoothing"/>). A run with --frames runs one tick per frame, so the
/// screenshot it takes is the same every time. Every match is recorded and saved as a replay.
/// </summary>
public static class WindowHost
{
    public const int Width = 1280, Height = 720;
    public const string Title = "Bankshot";

    public static int Run(LaunchOptions options)
    {
        // A replay to watch is read before any window opens: a bad file is one line and exit 2.
        ReplayFile? watchFile = null;
        if (options.Replay != null)
        {
            try
            {
                watchFile = ReplayVerify.Open(options.Replay);
            }
            catch (ReplayFormatException e)
            {
                Console.Error.WriteLine("bankshot: replay " + ReplayVerify.NotSound(options.Replay, e));
                return ReplayVerify.BadFile;
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // High-DPI before the window exists, or scaled desktops draw into a corner.
        var flags = ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        bool smooth = Environment.GetEnvironmentVariable("BANKSHOT_NO_MSAA") != "1";
        // The first window stays hidden while we learn what OpenGL we got: software OpenGL (a virtual display,
        // a machine without a GPU driver) halves its frame rate with multisampling, a GPU does not notice it.
        // Multisampling can only be asked for before a window exists, so a GPU gets a second, smooth window.
        var icon = AppIcon.Draw(64); // drawn before the window opens, so the window is not kept hidden for it
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bankshot: " + Program.NoDisplayMessage);
            return CommandLine.NoDisplay;
        }
        string gl = GlInfo.Renderer();
        if (smooth && !GlInfo.IsSoftware(gl))
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(Width, Height, Title);
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("bankshot: " + Program.NoDisplayMessage);
                return CommandLine.NoDisplay;
            }
        }
        FitToWhatTheSystemGave();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        AppIcon.SetOnWindow(icon);
        // Two games on one desktop (hosting and joining) tell their windows apart by name.
        if (options.Online is { } wanted) Raylib.SetWindowTitle(Title + (wanted.Hosting ? " - host" : wanted.Spectate ? " - spectator" : " - join"));
        Raylib.SetWindowMinSize(480, 270);
        LoadGamepadMappings(options.ConfigFolder ?? SettingsStore.DefaultFolder());
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the pause screen
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        var input = new DesktopInput();
        var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed,
            ConfigFolder = options.ConfigFolder ?? SettingsStore.DefaultFolder(),
            Visuals = true,
        });
        if (options.Levels != null) GameContent.UseLevels(engine, options.Levels);
        // KEEP THIS ARENA saves a generated maze among the same maps, in a window, where a player pressed it.
        GeneratedArenas.KeepInto(engine, PlayerLevels.Folder(options.DataFolder));
        // Muted from the start: the device is not even opened.
        var audio = options.Mute ? RaylibAudioOutput.Fallback(engine.Log, "muted by --mute") : RaylibAudioOutput.Open(engine.Log);
        engine.Audio = audio;
        var device = audio as RaylibAudioOutput;
        engine.Host = new DesktopHostServices(engine.Log);
        // The devices fill a snapshot of their own once per drawn frame; each tick takes its input from the collector.
        var deviceState = new InputState();
        var collector = new TickInputCollector();
        IInputSource ticks = new TickInputSource(engine, collector);
        // With --bots the bots push the same sticks and fire buttons a player does (over the keys and pads);
        // mouse and touch still reach the on-screen buttons.
        // Bots take every seat the match has (a party match seats up to four).
        if (options.Bots) ticks = new CombinedInput(ticks, new MatchBot(engine, 1, 2, 3, 4));
        var recorder = new ReplayRecorder(engine, MatchRules.Instance, ticks) { GameVersion = GameVersion.Text };
        var library = new ReplayLibrary(DataFolder.Resolve(options.DataFolder), engine.Log);
        // A run of a set number of frames (screenshots, smoke tests) is a tool's run, not a match anyone played.
        // A match left a few seconds in (a restart from the pause card) is not kept: see WorthKeeping.
        if (options.EffectiveFrames == null) recorder.Recorded += file => { if (file.Header.WorthKeeping) library.Save(file); };
        engine.InputSource = recorder;
        engine.Replays = library;
        ReplayViewer? viewer = null;
        string? watchRequest = null;
        library.WatchRequested += path => watchRequest = path;
        // The match just finished, kept in memory for BEST SHOT until another scene is built, with the copy of it
        // that followed it a tick behind and holds the save from before its best kill. B and the button ask
        // through the game's winner screen; a pad's Y is read here, as pads have no key of their own there.
        ReplayFile? finishedMatch = null;
        BestShotViewer? bestShot = null;
        bool bestShotRequest = false;
        var bestShots = new BestShotShadow(engine);
        recorder.Follower = bestShots.Shadow;
        recorder.Recorded += file => { if (file.Header.Finished) finishedMatch = file; };
        engine.Scenes.SceneBuilding += _ =>
        {
            finishedMatch = null;
            bestShots.Shadow.Forget(); // (a match being built is followed already: the recorder heard of it first)
        };
        library.HighlightRequested += () => bestShotRequest = true;
        // Online play runs its own copy of the match beside this engine; the menu stands still meanwhile.
        OnlinePlay? online = null;
        OnlineStart? onlineRequest = options.Online;
        var onlineBanner = new OnlineBanner();
        using var lobby = new OnlineLobby(start => onlineRequest = start, discovery: OnlineLobby.DiscoveryAddress(engine.Store.GetString(OnlineLobby.DiscoverySetting)));
        engine.Online = lobby;
        var driver = new TickDriver(engine, collector);
        var smoothing = new RenderSmoothing();
        driver.BeforeTick += () => smoothing.BeforeTick(engine);
        engine.Ui.FitReferenceWidth = true; // a player can make the window any shape
        var renderer = new Renderer();
        renderer.Load();
        StreamWriter? eventFile = null;
        MatchObserver? events = null;
        if (options.LogEvents != null)
        {
            try
            {
                eventFile = new StreamWriter(options.LogEvents, append: false) { AutoFlush = true };
                events = new MatchObserver(engine, new Transcript(eventFile));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"bankshot: the event log '{options.LogEvents}' cannot be written ({e.Message}); playing on without it");
            }
        }
        driver.AfterTick += () => events?.Observe();
        int exit = 0;
        double started = Raylib.GetTime();
        int drawn = 0;
        var allocations = new FrameAllocations();
        bool startupReported = !StartupReport;
        var drawFailures = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            engine.Log.Info(options.SeedLine);
            if (watchFile != null) viewer = new ReplayViewer(watchFile, options.Replay!, audio);
            else engine.Scenes.LoadNow(options.Scene);
            int? frames = options.EffectiveFrames;
            int targetFps = -1;
            for (int frame = 0; !Raylib.WindowShouldClose(); frame++)
            {
                if (engine.Time.TargetFrameRate != targetFps)
                {
                    targetFps = engine.Time.TargetFrameRate;
                    Raylib.SetTargetFPS(UncappedForBenchmarks ? 0 : DrawRate(targetFps));
                }
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();

                var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (onlineRequest != null)
                {
                    online?.Dispose();
                    online = OnlinePlay.Open(onlineRequest, OnlineMatch.Rgb(PlayerColors.Read(engine.Store, "p1_color")), audio, library, out var onlineProblem, eventFile, options.Levels);
                    if (onlineProblem != null) engine.Log.Warn(onlineProblem);
                    onlineRequest = null;
                }
                if (online != null)
                {
                    input.Window = screen;
                    input.CanvasHeight = engine.Ui.CanvasSize.Y;
                    deviceState.BeginReading();
                    input.Poll(deviceState);
                    online.Frame(frames != null ? TickClock.TickSeconds : Raylib.GetFrameTime(), screen, deviceState, input);
                    device?.Update();
                    bool lastOnline = frames != null && frame + 1 >= frames;
                    Raylib.BeginDrawing();
                    try
                    {
                        online.Draw(renderer, screen);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        if (drawFailures.Add(e.GetType().Name + e.Message)) engine.Log.Error($"drawing failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                        renderer.Recover();
                    }
                    if (lastOnline && options.Screenshot != null && !SaveScreenshot(options.Screenshot)) exit = 1;
                    Raylib.EndDrawing();
                    drawn++;
                    if (lastOnline) break;
                    if (online.Closed)
                    {
                        // Back to the menu, with the reason on top of it for a few seconds.
                        onlineBanner.Show(online.EndMessage);
                        if (online.EndMessage != null) Console.Error.WriteLine("bankshot: online: " + online.EndMessage);
                        if (online.Match?.ReplayPath is { } kept) Console.Error.WriteLine("bankshot: online: replay saved to " + kept);
                        online.Dispose();
                        online = null;
                        engine.Scenes.LoadNow(GameContent.StartScene);
                        driver.Clock.Reset();
                    }
                    continue;
                }
                if (watchRequest != null)
                {
                    viewer?.Dispose();
                    viewer = OpenViewer(watchRequest, library);
                    watchRequest = null;
                }
                bestShots.Report(engine.Log);
                library.HighlightReady = finishedMatch != null && viewer == null && bestShot == null && bestShots.Holds(BestShotOf(engine));
                if (library.HighlightReady && PadPressed(GamepadButton.RightFaceUp))
                    bestShotRequest = true;
                if (bestShotRequest)
                {
                    bestShotRequest = false;
                    if (finishedMatch != null && bestShot == null && BestShotOf(engine) is { } best) bestShot = OpenBestShot(bestShots, finishedMatch, best, engine.Log);
                }
                if (bestShot != null)
                {
                    // The winner screen stands where it was while its best shot plays in an engine of its own.
                    input.Window = screen;
                    input.CanvasHeight = engine.Ui.CanvasSize.Y;
                    deviceState.BeginReading();
                    input.Poll(deviceState);
                    bestShot.Frame(frames != null ? TickClock.TickSeconds : Raylib.GetFrameTime(), screen, deviceState);
                    device?.Update();
                    bool lastShown = frames != null && frame + 1 >= frames;
                    Raylib.BeginDrawing();
                    try
                    {
                        bestShot.Draw(renderer, screen);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        if (drawFailures.Add(e.GetType().Name + e.Message)) engine.Log.Error($"drawing failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                        renderer.Recover();
                    }
                    if (lastShown && options.Screenshot != null && !SaveScreenshot(options.Screenshot)) exit = 1;
                    Raylib.EndDrawing();
                    drawn++;
                    if (lastShown) break;
                    if (bestShot.Closed)
                    {
                        bestShot.Dispose();
                        bestShot = null;
                        driver.Clock.Reset();
                    }
                    continue;
                }
                if (viewer != null)
                {
                    // Watching: the game stands where it was (the menu, the winner screen) until the viewer closes.
                    viewer.Frame(frames != null ? TickClock.TickSeconds : Raylib.GetFrameTime(), screen);
                    device?.Update();
                    bool lastWatched = frames != null && frame + 1 >= frames;
                    Raylib.BeginDrawing();
                    try
                    {
                        viewer.Draw(renderer, screen);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        if (drawFailures.Add(e.GetType().Name + e.Message)) engine.Log.Error($"drawing failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                        renderer.Recover();
                    }
                    if (lastWatched && options.Screenshot != null && !SaveScreenshot(options.Screenshot)) exit = 1;
                    Raylib.EndDrawing();
                    drawn++;
                    if (lastWatched) break;
                    if (viewer.Closed)
                    {
                        viewer.Dispose();
                        viewer = null;
                        if (watchFile != null) break; // opened from the command line: closing it ends the run
                        // The replay's behaviours took over the class-wide slots while it played, so the game does not
                        // go back to a half-finished scene: it returns to the menu, built afresh.
                        engine.Scenes.Load("MobilMenu");
                        driver.Clock.Reset();
                    }
                    continue;
                }
                allocations.FrameStart();
                input.Window = screen;
                engine.Ui.ScreenPixels = screen;
                input.CanvasHeight = engine.Ui.CanvasSize.Y;
                deviceState.BeginReading();
                input.Poll(deviceState);
                var reading = TickInput.Capture(deviceState, screen, engine.Ui.FitReferenceWidth);
                if (frames != null) driver.RunTicks(reading, 1);
                else driver.RunFrame(reading, Raylib.GetFrameTime());
                allocations.GameDone();
                device?.Update();

                bool last = frames != null && frame + 1 >= frames;
                Raylib.BeginDrawing();
                var mouse = UiSpace.WindowToReference(Raylib.GetMousePosition(), screen, engine.Ui.CanvasSize.Y);
                try
                {
                    smoothing.Apply(engine, frames != null ? 1f : driver.Clock.Alpha);
                    try
                    {
                        renderer.Draw(engine, screen, mouse, Raylib.IsMouseButtonDown(MouseButton.Left));
                        onlineBanner.Draw(renderer, screen, Raylib.GetFrameTime());
                    }
                    finally
                    {
                        smoothing.Restore();
                    }
                    engine.Rendering.DrawCalls = renderer.DrawCalls;
                    engine.Rendering.MeshesDrawn = renderer.MeshesDrawn;
                    engine.Rendering.CountFrame(Raylib.GetFrameTime());
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A broken drawable loses its frame, not the game; the same fault is logged once.
                    if (drawFailures.Add(e.GetType().Name + e.Message)) engine.Log.Error($"drawing failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                    renderer.Recover();
                }
                if (last && options.Screenshot != null && !SaveScreenshot(options.Screenshot)) exit = 1;
                Raylib.EndDrawing();
                if (!startupReported && engine.Scenes.ActiveSceneName == "MobilMenu") startupReported = ReportStartup();
                drawn++;
                if (last) break; // (the last frame writes the screenshot and its line: not counted)
                allocations.FrameDone();
            }
        }
        finally
        {
            // A match still in play when the window closes is saved as left unfinished.
            recorder.Stop();
            bestShots.Dispose();
            online?.Dispose();
            if (UncappedForBenchmarks && drawn > 1)
            {
                double seconds = Raylib.GetTime() - started;
                string perFrame = allocations.MeasuredFrames >= 60 ? allocations.Summary() : "";
                Console.Error.WriteLine($"bankshot: {drawn} frames in {seconds:0.00} s: {drawn / seconds:0} frames per second, {renderer.MeshesDrawn} meshes in {renderer.DrawCalls} draw calls a frame{perFrame}");
            }
            eventFile?.Dispose();
            renderer.Unload();
            device?.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    /// <summary>The best kill of the match at its winner screen in <paramref name="engine"/>, or null.</summary>
    private static Bankshot.Game.ShotTrace? BestShotOf(Engine engine)
    {
        using var scope = engine.Enter();
        var gm = Complete.GameManager.manager;
        return gm is { win_first: true } && !gm.IsDestroyed ? Bankshot.Game.ShotPaths.Of(engine).BestOf(gm) : null;
    }

    /// <summary>BEST SHOT of the match just finished, from its copy's save; one that will not play is logged and nothing opens.</summary>
    private static BestShotViewer? OpenBestShot(BestShotShadow shadow, ReplayFile match, Bankshot.Game.ShotTrace best, Log log)
    {
        try
        {
            return new BestShotViewer(shadow, match, best);
        }
        catch (Exception e) when (e is ReplayFormatException or ArgumentException or InvalidOperationException)
        {
            log.Warn("best shot: the match could not be played again: " + e.Message);
            return null;
        }
    }

    private static bool PadPressed(GamepadButton button)
    {
        for (int pad = 0; pad < 4; pad++)
            if (Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonPressed(pad, button)) return true;
        return false;
    }

    /// <summary>
    /// A replay asked for from the menu or the winner screen. A file that cannot be watched is said on the
    /// REPLAYS card (and in the log) and nothing opens: the menu stays as it was.
    /// </summary>
    private static ReplayViewer? OpenViewer(string path, ReplayLibrary library)
    {
        try
        {
            var file = ReplayVerify.Open(path);
            // The game's own sounds stand still while watching; the replay plays silent beside them.
            return new ReplayViewer(file, path, new SilentAudioOutput());
        }
        catch (ReplayFormatException e)
        {
            library.Say(ReplayVerify.NotSound(Path.GetFileName(path), e));
            return null;
        }
    }

    /// <summary>
    /// Gamepads the built-in list does not know need a mapping line before their buttons respond: the usual
    /// SDL_GAMECONTROLLERCONFIG variable is honoured, as is a gamecontrollerdb.txt in the settings folder (the
    /// one --config names, when it names one).
    /// </summary>
    private static void LoadGamepadMappings(string configFolder)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("SDL_GAMECONTROLLERCONFIG");
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) Raylib.SetGamepadMappings(fromEnvironment);
        try
        {
            var file = Path.Combine(configFolder, "gamecontrollerdb.txt");
            // Read like every other file of the settings folder: only an ordinary file, and never past 4 MiB.
            if (File.Exists(file))
            {
                var bytes = SmallFile.Read(file, 4 << 20, out var problem);
                if (bytes != null) Raylib.SetGamepadMappings(System.Text.Encoding.UTF8.GetString(bytes));
                else Console.Error.WriteLine($"bankshot: gamepad mappings not read: {file}: {problem}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("bankshot: gamepad mappings not read: " + e.Message);
        }
    }

    /// <summary>
    /// Frames a second to draw: the game's target, or the display's own rate when that is higher (a 144 Hz
    /// display draws 144 frames a second of the same 60 ticks, smoothed in between).
    /// </summary>
    private static int DrawRate(int target)
    {
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return refresh is >= 30 and <= 480 && refresh > target ? refresh : target;
    }

    /// <summary>
    /// A window whose title bar and frame do not fit on the screen with it (1280 × 720 on a screen 720 pixels
    /// high) is shrunk by the system while it is made, before raylib listens for a new size: raylib would go on
    /// drawing a 720-pixel picture squeezed into the smaller window, and its screenshots would read rows the
    /// window does not have (a black band at the top). So a window that came out smaller than asked is given
    /// a size it can have, of the same shape, while it is still hidden.
    /// </summary>
    private static void FitToWhatTheSystemGave()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        int gotWidth = (int)MathF.Round(Raylib.GetRenderWidth() / MathF.Max(dpi.X, 0.01f));
        int gotHeight = (int)MathF.Round(Raylib.GetRenderHeight() / MathF.Max(dpi.Y, 0.01f));
        if (Refit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), gotWidth, gotHeight) is not { } size) return;
        int monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetWindowPosition();
        Raylib.SetWindowSize(size.Width, size.Height);
        // Centred across the screen; the system's choice of height on it is kept, as it made room for the title bar.
        int left = (int)Raylib.GetMonitorPosition(monitor).X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - size.Width) / 2);
        Raylib.SetWindowPosition(left, (int)at.Y);
    }

    /// <summary>
    /// The size to ask for again when the window came out smaller than asked (null when it did not): the
    /// largest of the asked shape that fits in what the system gave.
    /// </summary>
    public static (int Width, int Height)? Refit(int askedWidth, int askedHeight, int gotWidth, int gotHeight)
    {
        if (askedWidth <= 0 || askedHeight <= 0 || gotWidth <= 0 || gotHeight <= 0) return null;
        if (gotWidth >= askedWidth && gotHeight >= askedHeight) return null;
        int width = (int)Math.Min(gotWidth, (long)gotHeight * askedWidth / askedHeight);
        int height = (int)Math.Min(gotHeight, (long)gotWidth * askedHeight / askedWidth);
        return (width, height);
    }

    /// <summary>Set BANKSHOT_STARTUP=1 to hear how long the whole process took to show the menu's first frame.</summary>
    private static bool StartupReport => Environment.GetEnvironmentVariable("BANKSHOT_STARTUP") == "1";

    private static bool ReportStartup()
    {
        // From the operating system's start of this process: runtime start-up, JIT, window, sounds, the scene.
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Console.Error.WriteLine($"bankshot: first menu frame drawn {since.TotalSeconds:0.000} s after the process started");
        return true;
    }

    /// <summary>Set BANKSHOT_UNCAPPED=1 to measure frames per second without vsync's or the target's cap.</summary>
    private static bool UncappedForBenchmarks => Environment.GetEnvironmentVariable("BANKSHOT_UNCAPPED") == "1";

    private static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || !Raylib.ExportImage(image, path))
            {
                Console.Error.WriteLine($"bankshot: could not write the screenshot to '{path}'");
                return false;
            }
            Console.Error.WriteLine($"bankshot: screenshot saved to {path} ({image.Width}x{image.Height})");
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
