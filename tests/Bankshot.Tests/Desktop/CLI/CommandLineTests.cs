/*
 * Passes argument lists to CommandLine.Parse and checks the request that comes back: an Error
 * line, or a filled part such as Play, Simulate, WriteIcon or Informational for the caller to act
 * on. Parsing starts no game, so the tests need no window, and help and version text is captured
 * by invoking the returned action with a StringWriter. The display tests hand made-up probe
 * answers to Display.Check and Display.Decide and compare the verdict and its one-line message.
 * Scene names are checked against the registered scenes, so registration has to come before
 * parsing.
 */
using Bankshot.Desktop;
using Bankshot.Game;

namespace Bankshot.Tests.Desktop.CLI;

public sealed class CommandLineTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so both registrations run many times in one
    /// process and have to bear repeating.
    /// </summary>
    public CommandLineTests()
    {
        GameContent.RegisterScenes();
        Showcase.Register();
    }

    /// <summary>
    /// Number rows come in two kinds: "ten" and 99999999999, which is beyond an int, are not whole
    /// numbers to the parser, while 0 and -3 are read and then fail the range. NaN does parse as a
    /// number, so the positive check has to turn it away. "host --port|" becomes "host --port " and
    /// splits into host, --port and an empty string. The rows with /tmp, /etc/passwd and /dev/null
    /// rely on a Unix file system.
    /// </summary>
    [Theory]
    [InlineData("--scene Nowhere", "unknown scene 'Nowhere'")]
    [InlineData("--scene boot", "unknown scene 'boot'")] // names are exact
    [InlineData("--frames -3", "--frames must be 1 or more")]
    [InlineData("--frames 0", "--frames must be 1 or more")]
    [InlineData("--frames ten", "--frames needs a whole number")]
    [InlineData("--frames 99999999999", "--frames needs a whole number")]
    [InlineData("--seed x", "--seed needs a whole number (got 'x')")]
    [InlineData("simulate --seed 1.5", "--seed needs a whole number (got '1.5')")]
    [InlineData("levels generate --seed q", "--seed needs a whole number (got 'q')")]
    [InlineData("--screenshot shot.jpg", "must end in .png")]
    [InlineData("--screenshot /no/such/folder/shot.png", "does not exist")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs a window")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--log-events /no/such/folder/events.jsonl", "does not exist")]
    [InlineData("--log-events /tmp", "is a folder")]
    [InlineData("simulate --soak -1", "--soak must be 0 or more")]
    [InlineData("simulate --players 5", "--players must be 4 or less")]
    [InlineData("simulate --players 1", "--players must be 2 or more")]
    [InlineData("simulate --max-seconds 0", "--max-seconds must be a positive number")]
    [InlineData("simulate --max-seconds NaN", "--max-seconds must be a positive number")]
    [InlineData("simulate --scene Nowhere", "unknown scene 'Nowhere'")]
    [InlineData("--write-icon icon.jpg", "--write-icon needs a file name ending in .png")]
    [InlineData("simulate --soak 1 --fuzz 1", "--soak and --fuzz are separate runs")]
    [InlineData("simulate --fuzz 5 --soak 3 --seed 2", "--soak and --fuzz are separate runs")]
    [InlineData("simulate --record /no/such/folder/m.bankshot-replay", "does not exist")]
    [InlineData("simulate --record /tmp", "is a folder")]
    [InlineData("replay", "FILE")]
    [InlineData("replay m.bankshot-replay --verify", "--verify runs without a window")]
    [InlineData("replay m.bankshot-replay --headless", "needs --verify")]
    [InlineData("host --port abc", "--port needs a whole number (got 'abc')")]
    [InlineData("host --port 1.5", "--port needs a whole number (got '1.5')")]
    [InlineData("host --port 99999999999", "--port needs a whole number")]
    [InlineData("host --port 0", "--port must be from 1 to 65535, not 0")]
    [InlineData("host --port|", "--port needs a whole number (got '')")]
    [InlineData("simulate --net --latency abc", "--latency needs a whole number (got 'abc')")]
    [InlineData("simulate --net --latency 1e3", "--latency needs a whole number (got '1e3')")]
    [InlineData("simulate --net --loss abc", "--loss needs a number (got 'abc')")]
    [InlineData("host --config /etc/passwd", "--config '/etc/passwd' is a file, not a folder")]
    [InlineData("levels check /tmp", "'/tmp' is a folder, not a map file")]
    [InlineData("levels check /no/such/map.txt", "no map file '/no/such/map.txt'")]
    [InlineData("levels check|", "give the map file to read")]
    [InlineData("levels generate --out /dev/null", "not an ordinary file")]
    [InlineData("simulate --record /dev/null", "not an ordinary file")]
    public void Bad_values_give_one_line_naming_the_problem(string args, string expected)
    {
        // '|' stands for an empty argument ('' on a shell line).
        var request = CommandLine.Parse(args.Replace("|", " ", StringComparison.Ordinal).Split(' '));

        // With an error set, Play and Simulate stay null, so a caller cannot start a run from a
        // half-understood line. The message has to fit on one line.
        Assert.NotNull(request.Error);
        Assert.Contains(expected, request.Error);
        Assert.DoesNotContain('\n', request.Error);
        Assert.Null(request.Play);
        Assert.Null(request.Simulate);
    }

    [Fact]
    public void A_full_play_line_maps_onto_the_launch_options()
    {
        // The folder must exist and the name must end in .png to be accepted. The Guid keeps runs
        // apart and makes sure that no such file exists beforehand, which the last assertion
        // needs.
        var shot = Path.Combine(Path.GetTempPath(), "bankshot-cli-" + Guid.NewGuid().ToString("N") + ".png");
        // -42 starts with a dash but must be taken as the value of --seed, not as another option.
        var request = CommandLine.Parse(["--scene", "2Player", "--seed", "-42", "--config", "/tmp/cfg", "--frames", "120",
            "--screenshot", shot, "--fullscreen", "--mute"]);

        Assert.Null(request.Error);
        var play = request.Play!;
        Assert.Equal("2Player", play.Scene);
        Assert.Equal(-42, play.Seed);
        Assert.Equal("/tmp/cfg", play.ConfigFolder);
        Assert.Equal(120, play.Frames);
        Assert.Equal(shot, play.Screenshot);
        Assert.True(play.Fullscreen);
        Assert.True(play.Mute);
        Assert.False(play.Headless);
        Assert.False(File.Exists(shot)); // checking that it can be written leaves nothing behind
    }

    [Fact]
    public void No_arguments_start_the_boot_scene_in_a_window_until_it_closes()
    {
        // A fixed drawSeed replaces the random draw, so the seed can be compared.
        var play = CommandLine.Parse([], drawSeed: () => 8123).Play!;

        Assert.Equal(GameContent.StartScene, play.Scene);
        Assert.Equal(8123, play.Seed);
        Assert.True(play.SeedDrawn);
        Assert.False(play.Headless);
        // Null means no frame limit, so only closing the window ends the run.
        Assert.Null(play.EffectiveFrames);
        Assert.Null(play.ConfigFolder);
    }

    [Fact]
    public void Without_a_seed_every_start_draws_a_new_one_and_names_it_and_a_given_seed_is_kept()
    {
        // From the system's entropy: two starts in a row do not open on the same match.
        var seeds = Enumerable.Range(0, 4).Select(_ => CommandLine.Parse([]).Play!.Seed).ToHashSet();
        // Two of the four may be equal by chance, so the test fails only when all four are.
        Assert.True(seeds.Count > 1, "four starts drew the same seed");

        var drawn = CommandLine.Parse([], drawSeed: () => 555).Play!;
        Assert.Equal("seed 555 (drawn at start; --seed 555 plays this match again)", drawn.SeedLine);
        // drawSeed is still supplied here, which shows that a given seed wins over a drawn one: 1,
        // not 555.
        var given = CommandLine.Parse(["--seed", "1"], drawSeed: () => 555).Play!;
        Assert.Equal(1, given.Seed);
        Assert.False(given.SeedDrawn);
        Assert.Equal("seed 1", given.SeedLine);
        // Bots in simulate keep their fixed default, so a transcript stays the same from run to run.
        Assert.Equal(1, CommandLine.Parse(["simulate"]).Simulate!.Seed);
    }

    /// <summary>
    /// Frames keeps what was typed and stays null without --frames, while EffectiveFrames fills in
    /// the default of the mode. "--headless" alone gives null and DefaultHeadlessFrames; with
    /// "--frames 10" both are 10.
    /// </summary>
    [Theory]
    [InlineData("--headless", null, LaunchOptions.DefaultHeadlessFrames)]
    [InlineData("--headless --frames 10", 10, 10)]
    [InlineData("--screenshot {shot}", null, LaunchOptions.DefaultScreenshotFrames)]
    [InlineData("--screenshot {shot} --frames 240", 240, 240)]
    public void A_run_that_must_end_has_a_frame_count(string args, int? frames, int effective)
    {
        // The path replaces {shot} before the line is split at spaces, so the temp folder's path
        // must not contain one.
        var shot = Path.Combine(Path.GetTempPath(), "bankshot-cli-" + Guid.NewGuid().ToString("N") + ".png");
        var play = CommandLine.Parse(args.Replace("{shot}", shot).Split(' ')).Play!;

        Assert.Equal(frames, play.Frames);
        Assert.Equal(effective, play.EffectiveFrames);
    }

    [Fact]
    public void Simulate_maps_its_options_onto_the_runner()
    {
        var request = CommandLine.Parse(["simulate", "--scene", "1Player", "--seed", "7", "--hard", "--config", "/tmp/c",
            "--max-seconds", "90.5", "--soak", "20"]);

        Assert.Null(request.Error);
        // Comparing whole objects also catches an option that ends up in a property not listed
        // here.
        Assert.Equal(new SimulateOptions { Scene = "1Player", Seed = 7, Hard = true, ConfigFolder = "/tmp/c", MaxSeconds = 90.5, SoakRounds = 20 },
            request.Simulate);
    }

    [Fact]
    public void Simulate_defaults_are_the_runner_defaults()
    {
        // Ties the parser's defaults to those of SimulateOptions, so changing one side alone
        // fails. The next line shows that --soak clashes with --fuzz by its value, not by its
        // presence: 0 is accepted, where 1 and 3 are refused above.
        Assert.Equal(new SimulateOptions(), CommandLine.Parse(["simulate"]).Simulate);
        Assert.Equal(new SimulateOptions { FuzzSeconds = 9, Seed = 3 }, CommandLine.Parse(["simulate", "--fuzz", "9", "--seed", "3", "--soak", "0"]).Simulate); // 0: no soak
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("simulate --help")]
    public void Help_is_printed_by_the_parser(string args)
    {
        // Parse prints nothing by itself; it returns the action in Informational, and the caller
        // invokes it and gets the exit code.
        var request = CommandLine.Parse(args.Split(' '));

        Assert.Null(request.Error);
        Assert.NotNull(request.Informational);
        var output = new StringWriter();
        // The configuration sends the text to the StringWriter in place of the console.
        int code = request.Informational!.Invoke(new System.CommandLine.InvocationConfiguration { Output = output });
        Assert.Equal(0, code);
        Assert.Contains("--scene", output.ToString());
    }

    [Fact]
    public void Version_prints_the_game_version_and_exits()
    {
        var request = CommandLine.Parse(["--version"]);
        Assert.NotNull(request.Informational);
        var output = new StringWriter();
        Assert.Equal(0, request.Informational!.Invoke(new System.CommandLine.InvocationConfiguration { Output = output }));
        Assert.Equal(CommandLine.VersionText + Environment.NewLine, output.ToString());
        // The pattern has no end anchor, so a suffix after the three numbers is allowed.
        Assert.Matches(@"^bankshot \d+\.\d+\.\d+", CommandLine.VersionText);
    }

    [Fact]
    public void Writing_the_icon_is_a_run_of_its_own()
    {
        // (Drawing it loads raylib, which a test process must not: publish.sh and CI draw it.)
        var request = CommandLine.Parse(["--write-icon", "bankshot.png"]);
        // Parsing only records the file name. Play stays null, so the run writes the icon and
        // opens no game.
        Assert.Equal("bankshot.png", request.WriteIcon);
        Assert.Null(request.Play);
    }

    [Fact]
    public void A_screenshot_path_that_is_a_folder_is_refused()
    {
        // The folder's name ends in .png so that it gets past the extension check and is refused
        // for being a folder.
        var folder = Path.Combine(Path.GetTempPath(), "bankshot-dir-" + Guid.NewGuid().ToString("N") + ".png");
        Directory.CreateDirectory(folder);
        try
        {
            // ScreenshotPathProblem returns the complaint as text, or null when the path can be
            // used.
            Assert.Contains("is a folder", CommandLine.ScreenshotPathProblem(folder));
        }
        finally
        {
            Directory.Delete(folder);
        }
    }

    [Fact]
    public void An_existing_screenshot_is_kept_until_it_is_overwritten()
    {
        var shot = Path.Combine(Path.GetTempPath(), "bankshot-keep-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllText(shot, "old");
        try
        {
            // Testing whether the file can be written must not empty it, since the run may still
            // stop before a new picture exists.
            Assert.Null(CommandLine.ScreenshotPathProblem(shot));
            Assert.Equal("old", File.ReadAllText(shot));
        }
        finally
        {
            File.Delete(shot);
        }
    }

    /// <summary>Each row: what the display says on each try (null: it did not open), whether libGL loads, and the outcome.</summary>
    [Theory]
    [InlineData("null,null,true", true, Display.GlCheck.Ready)]               // a brief X failure at start is not missing OpenGL
    [InlineData("null,null,null,null", true, Display.GlCheck.DisplayDoesNotAnswer)]
    [InlineData("true", false, Display.GlCheck.NoGlLibrary)]
    [InlineData("null,false", true, Display.GlCheck.NoGlx)]
    public void The_display_check_says_what_failed_and_names_Mesa_only_when_OpenGL_is_missing(string tries, bool glLibrary, Display.GlCheck expected)
    {
        // Attributes cannot hold a list of bool?, so the answers come as text: "null,false"
        // becomes one try that did not open and one that answered false.
        var answers = new Queue<bool?>(tries.Split(',').Select(t => t == "null" ? (bool?)null : bool.Parse(t)));
        int pauses = 0;
        // Once the queue is empty, further tries count as not opened. The pause only counts, so
        // the test does not wait.
        var check = Display.Check(() => glLibrary, () => answers.Count > 0 ? answers.Dequeue() : null, Display.OpenAttempts, () => pauses++);
        Assert.Equal(expected, check);
        // Pauses belong between tries, so there are fewer of them than tries; a wait after the
        // last failure would only delay the message.
        Assert.True(pauses < Display.OpenAttempts);
        var line = Display.Describe(check, ":7");
        // Describe returns null for Ready alone, and a null line means that the game may start.
        Assert.Equal(check == Display.GlCheck.Ready, line == null);
        // A null line makes the Contains test null, and comparing with true turns that into false,
        // so Ready counts as not naming Mesa.
        Assert.Equal(check is Display.GlCheck.NoGlLibrary or Display.GlCheck.NoGlx, line?.Contains("install Mesa") == true);
        if (check == Display.GlCheck.DisplayDoesNotAnswer) Assert.Contains(":7 did not answer", line);
    }

    /// <summary>
    /// Each row: the platform, what its check found (DISPLAY and the X server's answer; whether Windows opened a
    /// test window, null when it was not tried) and the start of the line the game says (null: it opens its window).
    /// </summary>
    [Theory]
    [InlineData(Display.WindowSystem.X11, null, Display.GlCheck.Ready, null, "no display found: set DISPLAY")]   // Wayland alone too: raylib speaks X11
    [InlineData(Display.WindowSystem.X11, "  ", Display.GlCheck.Ready, null, "no display found: set DISPLAY")]
    [InlineData(Display.WindowSystem.X11, ":0", Display.GlCheck.Ready, null, null)]
    [InlineData(Display.WindowSystem.X11, ":99", Display.GlCheck.DisplayDoesNotAnswer, null, "the display :99 did not answer")]
    [InlineData(Display.WindowSystem.X11, ":0", Display.GlCheck.NoGlLibrary, null, "no OpenGL library")]
    [InlineData(Display.WindowSystem.X11, ":0", Display.GlCheck.Ready, false, null)]            // a Windows finding means nothing to X11
    [InlineData(Display.WindowSystem.Windows, null, Display.GlCheck.Ready, true, null)]         // DISPLAY means nothing to Windows
    [InlineData(Display.WindowSystem.Windows, ":0", Display.GlCheck.Ready, false, "no display found: this session has no desktop")]
    [InlineData(Display.WindowSystem.Windows, null, Display.GlCheck.DisplayDoesNotAnswer, false, "no display found: this session has no desktop")]
    [InlineData(Display.WindowSystem.Unchecked, null, Display.GlCheck.DisplayDoesNotAnswer, false, null)] // macOS always has its desktop
    public void Each_platform_is_judged_by_its_own_findings(Display.WindowSystem system, string? display, Display.GlCheck x11, bool? windowOpened, string? lineStart)
    {
        // The findings of both systems are passed in together, and some rows set the foreign one
        // to a failure to prove that it is ignored. A DISPLAY of blanks counts as not set, even
        // when the X11 check says Ready.
        var line = Display.Decide(system, new Display.Findings(display, x11, windowOpened));
        if (lineStart == null) Assert.Null(line);
        else Assert.StartsWith(lineStart, line);
        // A null line has no text to search, so it is checked as an empty string.
        Assert.DoesNotContain('\n', line ?? "");
    }

    /// <summary>
    /// The two-player match is only a fallback: a scene given with --bots is kept, even the menu,
    /// and without --bots the start scene stays Boot.
    /// </summary>
    [Theory]
    [InlineData("--bots", "2Player")]                         // bots with nothing to play would wait in the menu
    [InlineData("--bots --scene 1Player", "1Player")]
    [InlineData("--bots --scene MobilMenu", "MobilMenu")]
    [InlineData("--seed 3", "Boot")]
    public void Bots_without_a_scene_start_the_two_player_match(string args, string scene)
    {
        Assert.Equal(scene, CommandLine.Parse(args.Split(' ')).Play!.Scene);
    }
}
