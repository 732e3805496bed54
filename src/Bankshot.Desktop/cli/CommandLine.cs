/*
 * Turns the program's arguments into one Request, which Main then carries out. Parse declares the
 * options, commands and validators, lets System.CommandLine parse the line, and returns early with
 * the first error, a help or version result or an icon path; otherwise it finds the command that
 * was matched and copies its option values into that command's options record. The path checks and
 * number parsers below Parse do the validators' work, each reporting a problem as a single line of
 * text. Scenes have to be registered before Parse is called, because scene names are checked
 * against SceneManager.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Reflection;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>
/// The command line: `bankshot [options]` plays, `bankshot simulate [options]` runs bots headless.
/// Parsing is separate from running so that a test can check what a command line means without a window.
/// </summary>
public static class CommandLine
{
    /// <summary>Exit code of a command line that could not be understood (the parser's own convention).</summary>
    public const int UsageError = 2;
    /// <summary>Exit code when no window can be opened (no display, or a display without OpenGL).</summary>
    public const int NoDisplay = 2;

    /// <summary>What a parsed command line asks for.</summary>
    public sealed record Request
    {
        /// <summary>
        /// Parse sets exactly one property of a Request. Main tests the others in turn and takes
        /// Play, with a null-forgiving operator, as what remains, so a new kind of request needs
        /// its own test there before Play is read.
        /// </summary>
        public LaunchOptions? Play { get; init; }
        public SimulateOptions? Simulate { get; init; }
        public ReplayOptions? Replay { get; init; }
        public LevelsOptions? Levels { get; init; }
        /// <summary>One line to print on stderr, with <see cref="UsageError"/> as the exit code.</summary>
        public string? Error { get; init; }
        /// <summary>Help or version text was asked for: the parser prints it.</summary>
        public ParseResult? Informational { get; init; }
        /// <summary>Write the program's icon to this PNG and exit (publishing uses it for the desktop entry).</summary>
        public string? WriteIcon { get; init; }
    }

    /// <summary>A seed for a launch without <c>--seed</c>: from the system's entropy, so every start is a new match.</summary>
    public static int DrawSeed() => System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);

    /// <param name="drawSeed">Where a seed comes from when <c>--seed</c> is not given (tests pass their own).</param>
    public static Request Parse(string[] args, Func<int>? drawSeed = null)
    {
        // The names are copied once for the help text and the error messages, while the validators
        // ask SceneManager directly. A scene registered after this point would be accepted by them
        // but missing from the lists they print.
        var scenes = SceneManager.RegisteredNames().ToArray();
        var root = new RootCommand("Bankshot: two tanks, one screen, shells that bounce off the walls.");

        var scene = new Option<string>("--scene") { Description = "Scene to start in: " + string.Join(", ", scenes) + ", or Level:FILE (a map file, rebuilt on every save)", HelpName = "NAME", DefaultValueFactory = _ => Bankshot.Game.GameContent.StartScene };
        scene.Validators.Add(r =>
        {
            // The prefix is compared by ordinal, so case counts: with a prefix of "Level:", the
            // text "level:a.txt" is looked up as an ordinary scene name instead of a file.
            var v = r.GetValueOrDefault<string>();
            if (v.StartsWith(Bankshot.Game.LevelCatalog.PlayerScenePrefix, StringComparison.Ordinal))
            {
                var file = v[Bankshot.Game.LevelCatalog.PlayerScenePrefix.Length..];
                // Only the presence of the file is tested here, not its contents; Main runs the
                // map check later, and only for a headless run. A name already registered as a
                // scene passes even when no file of that name exists.
                if (file.Length == 0) r.AddError("--scene Level:FILE needs a map file after 'Level:'");
                else if (!File.Exists(file) && !SceneManager.IsRegistered(v)) r.AddError($"--scene {v}: no map file '{file}'");
            }
            else if (!SceneManager.IsRegistered(v)) r.AddError($"unknown scene '{v}' (known: {string.Join(", ", scenes)})");
        });
        // An option's value is looked up by the option object, so this one belongs to the root
        // command, and simulate, replay and levels each get another from the same method.
        var data = DataOption();
        // The type is nullable so that a missing seed can be told from a seed of 0. With
        // int.MinValue as the minimum, negative seeds are accepted and only text that is no 32-bit
        // integer is refused.
        var seed = new Option<int?>("--seed") { Description = "Seed of the random draws (same seed, same arenas; default: a new one each start, printed on the log)", HelpName = "N", CustomParser = r => WholeNumber(r, "--seed", int.MinValue) };
        var config = new Option<string?>("--config") { Description = "Settings folder (default: the per-user config folder)", HelpName = "DIR" };
        config.Validators.Add(r =>
        {
            if (ConfigProblem(r.GetValueOrDefault<string?>()) is { } problem) r.AddError(problem);
        });
        var headless = new Option<bool>("--headless") { Description = "Run without a window, sound or devices (steps at 1/60 s)" };
        // The minimum is 1 and the value stays null when the option is left out, so 0 never has to
        // stand for "no limit".
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then exit", HelpName = "N", CustomParser = r => WholeNumber(r, "--frames", 1) };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame (with --frames N: after N frames)", HelpName = "FILE.png" };
        screenshot.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            var problem = ScreenshotPathProblem(v);
            if (problem != null) r.AddError(problem);
        });
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen (F11 toggles)" };
        var mute = new Option<bool>("--mute") { Description = "Start with every sound off" };

        root.Options.Add(scene);
        root.Options.Add(seed);
        root.Options.Add(config);
        root.Options.Add(headless);
        root.Options.Add(frames);
        root.Options.Add(screenshot);
        root.Options.Add(fullscreen);
        root.Options.Add(mute);
        root.Options.Add(data);
        var bots = new Option<bool>("--bots") { Description = "Let bots drive the tanks: watch a match (starts the two-player match unless --scene says otherwise)" };
        root.Options.Add(bots);
        var writeIcon = new Option<string?>("--write-icon") { Description = "Write the program's icon as a PNG and exit", HelpName = "FILE.png", Hidden = true };
        writeIcon.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError("--write-icon needs a file name ending in .png");
        });
        root.Options.Add(writeIcon);
        // Recursive: `bankshot host --log-events FILE` and `bankshot --log-events FILE join …` both log the online match.
        var logEvents = new Option<string?>("--log-events") { Description = "Write the match's events (as `simulate` prints them) to this file, one JSON object a line", HelpName = "FILE", Recursive = true };
        logEvents.Validators.Add(r =>
        {
            var problem = LogPathProblem(r.GetValueOrDefault<string?>());
            if (problem != null) r.AddError(problem);
        });
        root.Options.Add(logEvents);
        // This rule joins two options, so it sits on the command, where both values can be read,
        // and not on either option.
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(screenshot) != null)
                r.AddError("--screenshot needs a window: leave out --headless (run under xvfb-run without a display)");
        });

        var simulate = new Command("simulate", "Bots play a match headless; events go out as JSON Lines");
        // Defaults for simulate come from a fresh SimulateOptions, so the command line and code
        // that builds the record directly start from the same values.
        var simScene = new Option<string>("--scene") { Description = "Match scene: 2Player or 1Player", HelpName = "NAME", DefaultValueFactory = _ => new SimulateOptions().Scene };
        simScene.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            // There is no branch for map files here, unlike the root's --scene: a Level: name
            // passes only if it is already registered.
            if (!SceneManager.IsRegistered(v)) r.AddError($"unknown scene '{v}' (known: {string.Join(", ", scenes)})");
        });
        // The fallback after ?? is only reached when WholeNumber has added an error. Parse then
        // returns that error, so the 0 never becomes a seed.
        var simSeed = new Option<int>("--seed") { Description = "Seed of the random draws", HelpName = "N", DefaultValueFactory = _ => new SimulateOptions().Seed, CustomParser = r => WholeNumber(r, "--seed", int.MinValue) ?? 0 };
        var simHard = new Option<bool>("--hard") { Description = "Bots play their best" };
        // Both ends are checked: "--players 5" is refused with "--players must be 4 or less (got
        // 5)". The 2 after ?? only fills in for a refused value.
        var simPlayers = new Option<int>("--players") { Description = "Bots in a 2Player match: 2, 3 or 4", HelpName = "N", DefaultValueFactory = _ => 2, CustomParser = r => WholeNumber(r, "--players", 2, 4) ?? 2 };
        var simConfig = new Option<string?>("--config") { Description = "Settings folder (default: memory only)", HelpName = "DIR" };
        simConfig.Validators.Add(r =>
        {
            if (ConfigProblem(r.GetValueOrDefault<string?>()) is { } problem) r.AddError(problem);
        });
        var simMax = new Option<double>("--max-seconds") { Description = "Stop after this much game time", HelpName = "SECONDS", DefaultValueFactory = _ => new SimulateOptions().MaxSeconds, CustomParser = PositiveSeconds };
        // 0 is allowed and counts as no soak run, the same as leaving the option out; the
        // validator further down looks for values above 0.
        var simSoak = new Option<int>("--soak") { Description = "Play this many rounds back to back and check for leaks", HelpName = "ROUNDS", CustomParser = r => WholeNumber(r, "--soak", 0) ?? 0 };
        simulate.Options.Add(simScene);
        simulate.Options.Add(simSeed);
        simulate.Options.Add(simHard);
        simulate.Options.Add(simPlayers);
        simulate.Options.Add(simConfig);
        simulate.Options.Add(simMax);
        simulate.Options.Add(simSoak);
        var simRecord = new Option<string?>("--record") { Description = "Save the match as a replay file", HelpName = "FILE" };
        simRecord.Validators.Add(r =>
        {
            var problem = OutputPathProblem("--record", r.GetValueOrDefault<string?>());
            if (problem != null) r.AddError(problem);
        });
        simulate.Options.Add(simRecord);
        var simFuzz = new Option<int>("--fuzz") { Description = "Random keys, pads and taps across every scene for this many seconds of play", HelpName = "SECONDS", CustomParser = r => WholeNumber(r, "--fuzz", 0) ?? 0 };
        simulate.Options.Add(simFuzz);
        var simData = DataOption();
        simulate.Options.Add(simData);
        simulate.Validators.Add(r =>
        {
            // Each is a run of its own: one would be dropped without a word. (A refused count has said so already.)
            int Given(Option<int> option)
            {
                // A missing option has no result, and one filled in by the parser is marked
                // Implicit. Both count as 0, so only a number typed by the user can clash.
                if (r.GetResult(option) is not { Implicit: false } given) return 0;
                // Reading a value whose conversion failed throws InvalidOperationException. Its
                // error is already recorded, so it is treated as 0 here and no second complaint is
                // added.
                try { return given.GetValueOrDefault<int>(); }
                catch (InvalidOperationException) { return 0; }
            }
            // "--soak 5 --fuzz 30" is refused, while "--soak 5 --fuzz 0" passes because a zero
            // asks for no run.
            if (Given(simSoak) > 0 && Given(simFuzz) > 0) r.AddError("--soak and --fuzz are separate runs: give one of them");
        });
        root.Subcommands.Add(simulate);

        var replay = new Command("replay", "Watch a saved replay in the window, or check it headless");
        // The file name gets no path check at this stage. Main opens the replay itself and answers
        // a bad file with the replay's own exit code, distinct from a mistake in the command line.
        var replayFile = new Argument<string>("FILE") { Description = "The .bankshot-replay file" };
        var replayHeadless = new Option<bool>("--headless") { Description = "No window: play it as fast as it goes" };
        var replayVerify = new Option<bool>("--verify") { Description = "Re-simulate and check every state hash (prints the transcript; exit 0 match, 1 divergence, 2 bad file)" };
        var replayData = DataOption();
        var replayFullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen (F11 toggles)" };
        var replayMute = new Option<bool>("--mute") { Description = "Watch without sound" };
        var replayFrames = new Option<int?>("--frames") { Description = "Draw this many frames, then exit", HelpName = "N", CustomParser = r => WholeNumber(r, "--frames", 1) };
        var replayShot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame", HelpName = "FILE.png" };
        replayShot.Validators.Add(r =>
        {
            var problem = ScreenshotPathProblem(r.GetValueOrDefault<string?>());
            if (problem != null) r.AddError(problem);
        });
        replay.Arguments.Add(replayFile);
        replay.Options.Add(replayHeadless);
        replay.Options.Add(replayVerify);
        replay.Options.Add(replayData);
        replay.Options.Add(replayFullscreen);
        replay.Options.Add(replayMute);
        replay.Options.Add(replayFrames);
        replay.Options.Add(replayShot);
        replay.Validators.Add(r =>
        {
            // This test and the next make --headless and --verify a pair: both or neither. Main
            // relies on that, since it looks only at Verify to choose between checking the replay
            // and opening a window.
            if (r.GetValue(replayVerify) && !r.GetValue(replayHeadless)) r.AddError("--verify runs without a window: add --headless");
            if (r.GetValue(replayHeadless) && !r.GetValue(replayVerify)) r.AddError("replay --headless needs --verify (there is nothing to watch without a window)");
            if (r.GetValue(replayHeadless) && r.GetValue(replayShot) != null) r.AddError("--screenshot needs a window: leave out --headless");
        });
        root.Subcommands.Add(replay);

        var levels = new Command("levels", "List every arena map, the game's and yours, with what the map check says");
        // The option is added to levels alone and is not recursive, so it belongs before a
        // subcommand's name, as in "levels --data DIR check FILE".
        var levelsData = DataOption();
        levels.Options.Add(levelsData);
        var check = new Command("check", "Check one map file: exit 0 when it passes, 1 with the problems");
        var checkFile = new Argument<string>("FILE") { Description = "The map file" };
        check.Arguments.Add(checkFile);
        // A map that is not there is a mistake in the command, as for every other file named on it (exit 2);
        // a map that is there but breaks the rules is the check's own answer (exit 1).
        checkFile.Validators.Add(r =>
        {
            if (MapFileProblem(r.GetValueOrDefault<string>()) is { } problem) r.AddError(problem);
        });
        var preview = new Command("preview", "Draw one map file from above, with its spawn and power-up points marked");
        var previewFile = new Argument<string>("FILE") { Description = "The map file" };
        previewFile.Validators.Add(r =>
        {
            if (MapFileProblem(r.GetValueOrDefault<string>()) is { } problem) r.AddError(problem);
        });
        var previewShot = new Option<string?>("--screenshot") { Description = "Save the drawing as a PNG and exit", HelpName = "FILE.png" };
        previewShot.Validators.Add(r =>
        {
            var problem = ScreenshotPathProblem(r.GetValueOrDefault<string?>());
            if (problem != null) r.AddError(problem);
        });
        preview.Arguments.Add(previewFile);
        preview.Options.Add(previewShot);
        levels.Subcommands.Add(check);
        levels.Subcommands.Add(preview);
        var generate = new Command("generate", "Write a generated arena: the same seed, size and style give the same map");
        // The default is the fixed seed 1, not a drawn one, so generate without --seed writes the
        // same map on each run.
        var genSeed = new Option<int>("--seed") { Description = "Seed of the maze", HelpName = "N", DefaultValueFactory = _ => 1, CustomParser = r => WholeNumber(r, "--seed", int.MinValue) ?? 0 };
        var genSize = new Option<string>("--size") { Description = "small (18 x 12), medium (22 x 14) or large (26 x 16, as the built-in arenas)", HelpName = "S", DefaultValueFactory = _ => "large" };
        genSize.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            // Only the yes or no matters here. The parsed size is thrown away and worked out again
            // once the whole command line has been accepted.
            if (!Bankshot.Game.MazeGenerator.TryParseSize(v, out _)) r.AddError($"--size must be small, medium or large (got '{v}')");
        });
        var genStyle = new Option<string>("--style") { Description = "open (halls), tight (corridors) or mixed (a hall between corridors)", HelpName = "open|tight|mixed", DefaultValueFactory = _ => "mixed" };
        genStyle.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (!Bankshot.Game.MazeGenerator.TryParseStyle(v, out _)) r.AddError($"--style must be open, tight or mixed (got '{v}')");
        });
        var genOut = new Option<string?>("--out") { Description = "Write the map to this file (default: print it)", HelpName = "FILE" };
        genOut.Validators.Add(r =>
        {
            var problem = OutFileProblem(r.GetValueOrDefault<string?>());
            if (problem != null) r.AddError(problem);
        });
        generate.Options.Add(genSeed);
        generate.Options.Add(genSize);
        generate.Options.Add(genStyle);
        generate.Options.Add(genOut);
        levels.Subcommands.Add(generate);
        root.Subcommands.Add(levels);
        // The method itself is handed over, not an option made by it, so the online commands can
        // create separate instances for themselves.
        var online = new OnlineCommands(DataOption);
        // Has to run before root.Parse, since it puts the online commands and options in place. It
        // also receives simulate, whose request reads Net, Latency, Loss and Rollback from this
        // object.
        online.AddTo(root, simulate);
        // RootCommand brings its own version option, so it is found by type and given another
        // action. That action matches none of the command actions compared below, which is why
        // Parse hands --version back as Informational.
        foreach (var option in root.Options)
            if (option is VersionOption v) v.Action = new PrintVersion();

        // The actions only mark the commands as runnable; Program runs what Parse returns.
        root.SetAction(static _ => 0);
        // These action objects also serve as marks: the test after parsing compares the result's
        // action with each of them. A new command needs both an action here and a place in that
        // comparison, or running it would be taken for a request for help text.
        simulate.SetAction(static _ => 0);
        replay.SetAction(static _ => 0);
        levels.SetAction(static _ => 0);
        check.SetAction(static _ => 0);
        preview.SetAction(static _ => 0);
        generate.SetAction(static _ => 0);

        var result = root.Parse(args);
        // Only the first error is kept, so the user sees one line even when several validators
        // complained. Past this point the values read below have been accepted by their parsers
        // and validators, which is why they are used without further checks.
        if (result.Errors.Count > 0) return new Request { Error = result.Errors[0].Message };
        // Help, version and the parser's diagnostics have actions of their own: let them print.
        if (result.Action is not null && result.Action != root.Action && result.Action != simulate.Action && result.Action != replay.Action
            && result.Action != levels.Action && result.Action != check.Action && result.Action != preview.Action && result.Action != generate.Action
            && !online.Owns(result.Action))
            return new Request { Informational = result };
        // Tested before the commands are told apart, so an icon path given on the root wins over a
        // command on the same line.
        if (result.GetValue(writeIcon) is { } iconPath) return new Request { WriteIcon = iconPath };

        // Commands are compared by reference with the objects built above, not by name.
        var command = result.CommandResult.Command;
        if (command == generate)
        {
            // The return values are ignored because the validators have already refused text that
            // does not parse, and the defaults "large" and "mixed" are among the accepted names.
            // The calls are repeated only to get the values.
            Bankshot.Game.MazeGenerator.TryParseSize(result.GetValue(genSize)!, out var size);
            Bankshot.Game.MazeGenerator.TryParseStyle(result.GetValue(genStyle)!, out var style);
            return new Request
            {
                Levels = new LevelsOptions
                {
                    Action = LevelsAction.Generate,
                    Seed = result.GetValue(genSeed),
                    Size = size,
                    Style = style,
                    File = result.GetValue(genOut),
                },
            };
        }
        // The three commands share one request and differ in Action. File stays null for the plain
        // list, and Screenshot is read only for preview, the one command that has that option.
        if (command == levels || command == check || command == preview)
        {
            return new Request
            {
                Levels = new LevelsOptions
                {
                    Action = command == check ? LevelsAction.Check : command == preview ? LevelsAction.Preview : LevelsAction.List,
                    File = command == check ? result.GetValue(checkFile) : command == preview ? result.GetValue(previewFile) : null,
                    Screenshot = command == preview ? result.GetValue(previewShot) : null,
                    DataFolder = result.GetValue(levelsData),
                },
            };
        }

        // The seed argument is worked out before Launch decides whether the line is an online one,
        // so without a root --seed the draw happens here for simulate, replay and a plain launch
        // too. A plain launch then draws again below: if drawSeed returns 10 and then 11, its Seed
        // is 11. Tests that pass their own drawSeed should allow for both calls.
        if (online.Launch(result, result.GetValue(seed) ?? (drawSeed ?? DrawSeed)()) is { } onlineLaunch)
            return new Request { Play = onlineLaunch with { LogEvents = result.GetValue(logEvents) } };
        if (result.CommandResult.Command == simulate)
        {
            return new Request
            {
                Simulate = new SimulateOptions
                {
                    Net = result.GetValue(online.Net),
                    LatencyMilliseconds = result.GetValue(online.Latency),
                    LossPercent = result.GetValue(online.Loss),
                    Rollback = result.GetValue(online.Rollback),
                    Scene = result.GetValue(simScene)!,
                    Seed = result.GetValue(simSeed),
                    Hard = result.GetValue(simHard),
                    Players = result.GetValue(simPlayers),
                    ConfigFolder = result.GetValue(simConfig),
                    MaxSeconds = result.GetValue(simMax),
                    SoakRounds = result.GetValue(simSoak),
                    FuzzSeconds = result.GetValue(simFuzz),
                    RecordPath = result.GetValue(simRecord),
                    DataFolder = result.GetValue(simData),
                },
            };
        }
        if (result.CommandResult.Command == replay)
        {
            // After the validator above, Headless and Verify are equal in this record: both true
            // for a check, both false for a replay watched in the window.
            return new Request
            {
                Replay = new ReplayOptions
                {
                    File = result.GetValue(replayFile)!,
                    Headless = result.GetValue(replayHeadless),
                    Verify = result.GetValue(replayVerify),
                    DataFolder = result.GetValue(replayData),
                    Fullscreen = result.GetValue(replayFullscreen),
                    Mute = result.GetValue(replayMute),
                    Frames = result.GetValue(replayFrames),
                    Screenshot = result.GetValue(replayShot),
                },
            };
        }
        // Bots alone would sit in the menu until someone pressed a key: without a scene of their own they play.
        bool sceneGiven = result.GetResult(scene) is { Implicit: false };
        // With "--bots" alone this becomes 2Player, while "--bots --scene 1Player" keeps 1Player.
        // A typed scene is kept even when it is the same as the default, since the test asks
        // whether the option was typed and not what it says.
        string playScene = result.GetValue(scene)!;
        if (result.GetValue(bots) && !sceneGiven) playScene = "2Player";
        // Kept nullable so that SeedDrawn can record where the seed came from: "--seed 0" gives
        // Seed 0 and SeedDrawn false. DrawSeed returns 1 to int.MaxValue - 1, so a seed drawn by
        // it is never 0 or negative.
        int? seedGiven = result.GetValue(seed);
        return new Request
        {
            Play = new LaunchOptions
            {
                Scene = playScene,
                Seed = seedGiven ?? (drawSeed ?? DrawSeed)(),
                SeedDrawn = seedGiven == null,
                ConfigFolder = result.GetValue(config),
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                Screenshot = result.GetValue(screenshot),
                Fullscreen = result.GetValue(fullscreen),
                Mute = result.GetValue(mute),
                Bots = result.GetValue(bots),
                DataFolder = result.GetValue(data),
                LogEvents = result.GetValue(logEvents),
            },
        };
    }

    /// <summary>Why a file could not be written at <paramref name="path"/>, or null when its folder exists.</summary>
    public static string? OutputPathProblem(string option, string? path)
    {
        // The checks run from the text to the disk, and the first that fails gives the message.
        // The option's name is a parameter because --record and --out share this method. Nothing
        // is created or opened for writing here.
        if (string.IsNullOrWhiteSpace(path)) return $"{option} needs a file name";
        if (path.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return $"{option} '{path}' is not a valid path";
        string full;
        // A bare file name is resolved against the current folder so that it has a parent to test:
        // "match.rec" run from /tmp/a becomes /tmp/a/match.rec, and /tmp/a must exist.
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"{option} '{path}' is not a valid path"; }
        if (Directory.Exists(full)) return $"{option} '{path}' is a folder";
        var dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return $"{option} '{path}': the folder '{dir}' does not exist";
        // Comes after the folder tests, so the message about devices and pipes is not given for a
        // path that is simply a folder or lies in a missing one.
        if (!FileKind.IsOrdinaryOrNew(full)) return $"{option} '{path}' is not an ordinary file (a device or a pipe): give a new name or a file to replace";
        return null;
    }

    /// <summary>The data folder option, the same on every command: where the player's own maps live (levels/).</summary>
    private static Option<string?> DataOption()
    {
        // A new object is built on each call, with its validator attached, so every command that
        // takes --data applies the same rules to its own instance.
        var data = new Option<string?>("--data") { Description = "Data folder: your own arena maps are its levels/*.txt (default: $XDG_DATA_HOME/bankshot)", HelpName = "DIR" };
        data.Validators.Add(r =>
        {
            // A folder that does not exist yet is accepted; only blank text, an existing file or
            // invalid characters are refused.
            var v = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(v)) r.AddError("--data needs a folder path");
            else if (File.Exists(v)) r.AddError($"--data '{v}' is a file, not a folder");
            else if (v.IndexOfAny(Path.GetInvalidPathChars()) >= 0) r.AddError($"--data '{v}' is not a valid path");
        });
        return data;
    }

    /// <summary>"bankshot 1.0.0", with the commit it was built from when the build knew it.</summary>
    public static string VersionText
    {
        get
        {
            var info = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            // The informational version carries the commit after a plus sign.
            // "1.0.0+0123456789abcdef" gives "bankshot 1.0.0 (commit 0123456789)", and "1.0.0"
            // without a plus gives "bankshot 1.0.0".
            int plus = info.IndexOf('+');
            if (plus < 0) return "bankshot " + info;
            var commit = info[(plus + 1)..];
            // The commit is cut to ten characters, and Math.Min keeps the slice within range when
            // it is shorter than that.
            return $"bankshot {info[..plus]} (commit {commit[..Math.Min(10, commit.Length)]})";
        }
    }

    /// <summary>The game's own version line rather than the parser's default (which names whichever program started it).</summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Written to the output set in the invocation configuration and not straight to
            // Console, so a caller that redirects the parser's output receives this line as well.
            parseResult.InvocationConfiguration.Output.WriteLine(VersionText);
            return 0;
        }
    }

    /// <summary>An integer option of at least <paramref name="min"/>, with a one-line reason when it is not.</summary>
    internal static int? WholeNumber(ArgumentResult r, string name, int min, int max = int.MaxValue)
    {
        // An option without a value has no token, so the empty text fails the parse below and is
        // reported as got ''.
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // The invariant culture makes the result independent of the machine's locale. A leading
        // sign is allowed; "1.5", "1,000" and a number too big for an int, such as 3000000000, all
        // fail here with the same message.
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v))
        {
            r.AddError($"{name} needs a whole number (got '{text}')");
            return null;
        }
        // Both limits are inclusive: a minimum of 1 accepts 1 and refuses 0. Each refusal adds its
        // error before returning null, which lets callers put any fallback after ?? without it
        // being used.
        if (v < min)
        {
            r.AddError($"{name} must be {min} or more (got {v})");
            return null;
        }
        if (v > max)
        {
            r.AddError($"{name} must be {max} or less (got {v})");
            return null;
        }
        return v;
    }

    private static double PositiveSeconds(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // Exponents are accepted, so "1e3" means 1000 seconds. NaN and infinity can parse as
        // doubles, which is why IsFinite is asked as well as the sign.
        if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v)
            || !double.IsFinite(v) || v <= 0)
        {
            r.AddError($"--max-seconds must be a positive number of seconds (got '{text}')");
            // Only fills the return value: the error just added makes Parse stop before MaxSeconds
            // is read.
            return 0;
        }
        return v;
    }

    /// <summary>Why <paramref name="path"/> names no map file at all, or null when there is a file to read.</summary>
    internal static string? MapFileProblem(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "give the map file to read";
        if (path.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return $"'{path}' is not a valid path";
        // Asked before File.Exists, which is false for a folder and would lead to the misleading
        // message that there is no such file.
        if (Directory.Exists(path)) return $"'{path}' is a folder, not a map file";
        if (!File.Exists(path)) return $"no map file '{path}'";
        return null;
    }

    /// <summary>Why <paramref name="path"/> cannot be a settings folder (`--config`), or null when it can.</summary>
    internal static string? ConfigProblem(string? path)
    {
        // A missing folder is no problem here, so a new settings folder can be named. What is
        // refused is blank text, an existing file and invalid characters.
        if (string.IsNullOrWhiteSpace(path)) return "--config needs a folder path";
        if (File.Exists(path)) return $"--config '{path}' is a file, not a folder";
        if (path.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return $"--config '{path}' is not a valid path";
        return null;
    }

    /// <summary>Why an event log could not be written to <paramref name="path"/>, or null when it can.</summary>
    public static string? LogPathProblem(string? path)
    {
        // The same sequence as OutputPathProblem but without its last test, so an event log may go
        // to a device or a pipe, where a replay or a map may not.
        if (string.IsNullOrWhiteSpace(path)) return "--log-events needs a file name";
        if (path.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return $"--log-events '{path}' is not a valid path";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"--log-events '{path}' is not a valid path"; }
        if (Directory.Exists(full)) return $"--log-events '{path}' is a folder";
        var dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return $"--log-events '{path}': the folder '{dir}' does not exist";
        return null;
    }

    /// <summary>Why a map could not be written to <paramref name="path"/>, or null when it can.</summary>
    public static string? OutFileProblem(string? path) => OutputPathProblem("--out", path);

    /// <summary>Why a screenshot could not be written to <paramref name="path"/>, or null when it can.</summary>
    public static string? ScreenshotPathProblem(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "--screenshot needs a file name ending in .png";
        // The ending is compared without regard to case, so "shot.PNG" passes.
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot '{path}' must end in .png";
        if (path.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return $"--screenshot '{path}' is not a valid path";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"--screenshot '{path}' is not a valid path"; }
        if (Directory.Exists(full)) return $"--screenshot '{path}' is a folder";
        var dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return $"--screenshot '{path}': the folder '{dir}' does not exist";
        // Try the write now, so a bad path fails before a window opens rather than after the frames ran.
        bool existed = File.Exists(full);
        try
        {
            // OpenOrCreate does not truncate, so an existing picture keeps its contents during the
            // trial. The sharing mode lets the trial succeed while another program has the file
            // open, if that program shares it too.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            // Removes the empty file the trial has just made, so that checking a command line
            // leaves nothing behind. The stream is closed by then, and a file that was there
            // before is left alone.
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Covers failures that the earlier tests cannot see, such as a folder without write
            // permission or a read-only file, and passes on the system's own reason.
            return $"--screenshot '{path}' cannot be written ({e.Message})";
        }
        return null;
    }
}
