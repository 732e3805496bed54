/*
 * Follows a player's map files from a folder on disk to the arenas a match draws. The test
 * framework makes a new instance for each test, so the constructor writes a fresh temporary folder
 * with two good maps, a broken one and a stray file, and Dispose deletes it. UseMine reads that
 * folder into a catalog and checks the complaint, and Draws plays the catalog through a scene's
 * loader to collect the arenas on offer. The last tests take the same setting through its store, a
 * simulated run and the menu button.
 */
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Arena;

/// <summary>
/// A player's maps in their data folder: read and checked at start-up, the bad ones said and left out, the
/// good ones in the draw as the ARENAS setting says.
/// </summary>
public sealed class PlayerMapTests : IDisposable
{
    /// <summary>
    /// Expected in the two-player lists and missing from the one-player ones, so it shows the two
    /// draws apart.
    /// </summary>
    private const string TwoPlayerOnly =
        "; Plain\n" +
        "##########\n" +
        "#1......2#\n" +
        "#...**...#\n" +
        "#1......2#\n" +
        "##########\n";

    /// <summary>
    /// The 'x' is the seventh character of the third line, counted from 1, which is the position
    /// the error messages below must give. Moving it means changing both expectations.
    /// </summary>
    private const string Broken =
        "##########\n" +
        "#1......2#\n" +
        "#1....x.2#\n" +
        "##########\n";

    /// <summary>
    /// A new name for each instance, so tests running side by side never write to or delete one
    /// another's maps.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "bankshot-data-" + Guid.NewGuid().ToString("N"));

    public PlayerMapTests()
    {
        Directory.CreateDirectory(Path.Combine(_data, "levels"));
        File.WriteAllText(Path.Combine(_data, "levels", "room.txt"), MapCheckTests.Good);
        File.WriteAllText(Path.Combine(_data, "levels", "plain.txt"), TwoPlayerOnly);
        File.WriteAllText(Path.Combine(_data, "levels", "broken.txt"), Broken);
        // Not a .txt file: it must show up neither among the catalog's entries nor in the error
        // text.
        File.WriteAllText(Path.Combine(_data, "levels", "notes.md"), "not a map");
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException here is
        // dropped and the folder stays behind.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Only reads and checks the catalog; the callers hand it to GameContent.UseLevels for the
    /// engine of their own world.
    /// </summary>
    private LevelCatalog UseMine()
    {
        GameContent.RegisterScenes();
        var error = new StringWriter();
        var catalog = PlayerLevels.Read(PlayerLevels.Folder(_data), error);
        // The whole error text is compared, so a second complaint would fail as surely as a
        // missing one. Carriage returns are removed because line ends differ between platforms.
        Assert.Equal($"bankshot: map left out: {Path.Combine(_data, "levels", "broken.txt")}: line 3, column 7: unknown cell 'x': cells are #.1234*%=-+ABCDEFGHIJKL\n",
            error.ToString().Replace("\r", ""));
        return catalog;
    }

    [Fact]
    public void A_broken_map_is_said_in_one_line_and_gets_no_scene_while_the_good_ones_do()
    {
        var catalog = UseMine();
        // The broken map keeps its entry in the catalog though it gets no scene. The names come
        // sorted, not in the order the constructor wrote them.
        Assert.Equal(new[] { "Level:broken.txt", "Level:plain.txt", "Level:room.txt" },
            catalog.Entries.Where(e => e.Source == LevelSource.Player).Select(e => e.SceneName));
        using var w = new TestWorld();
        GameContent.UseLevels(w.Engine, catalog);
        Assert.False(SceneManager.IsRegistered("Level:broken.txt"));
        Assert.True(SceneManager.IsRegistered("Level:room.txt"));
        Assert.Equal(new[] { "Level:plain.txt", "Level:room.txt" }, catalog.PlayerMaps(onePlayer: false).Select(e => e.SceneName));
        Assert.Equal(new[] { "Level:room.txt" }, catalog.PlayerMaps(onePlayer: true).Select(e => e.SceneName));

        w.Engine.Scenes.LoadNow("Level:room.txt");
        w.Frames(1);
        Assert.NotNull(w.Engine.Find("room")?.Find("SpawnPoints"));
    }

    /// <summary>
    /// Gathers the set of arenas that a scene's draw yields under one setting. The setting is
    /// stored and the scene loaded before the first draw, because both bear on what may come up.
    /// </summary>
    private static HashSet<string> Draws(LevelCatalog catalog, string scene, ArenaChoice choice)
    {
        using var w = new TestWorld(seed: 5);
        GameContent.UseLevels(w.Engine, catalog);
        ArenaSetting.Write(w.Engine.Store, choice);
        GameContent.RegisterScenes();
        w.Engine.Scenes.LoadNow(scene);
        var loader = w.Engine.CreateNode("loader").AddComponent<scene_manager>();
        var seen = new HashSet<string>();
        // Enough draws to meet the whole pool: if 30 arenas were drawn evenly, the chance of
        // missing a given one would be (29/30)^1500, far below one in a billion. The fixed seed
        // makes the outcome repeat.
        for (int i = 0; i < 1500; i++)
        {
            loader.get_random();
            seen.Add(loader.load_scene_name);
        }
        return seen;
    }

    [Theory]
    [InlineData("2Player", ArenaChoice.All, true, "Level:plain.txt,Level:room.txt")]
    [InlineData("1Player", ArenaChoice.All, true, "Level:room.txt")]
    [InlineData("2Player", ArenaChoice.BuiltIn, true, "")]
    [InlineData("1Player", ArenaChoice.BuiltIn, true, "")]
    [InlineData("2Player", ArenaChoice.MineOnly, false, "Level:plain.txt,Level:room.txt")]
    [InlineData("1Player", ArenaChoice.MineOnly, false, "Level:room.txt")]
    public void The_arenas_setting_picks_what_the_draw_takes_from(string scene, ArenaChoice choice, bool builtIns, string mine)
    {
        var catalog = UseMine();
        // An empty list must give an empty set, not a set holding one empty name, so empty parts
        // are removed.
        var expected = new HashSet<string>(mine.Split(',', StringSplitOptions.RemoveEmptyEntries));
        if (builtIns) expected.UnionWith(BuiltInLevels.Drawn(onePlayer: scene == "1Player"));
        // Sets are compared whole, so an arena that should not be drawn fails the test just as a
        // missing one does.
        Assert.Equal(expected, Draws(catalog, scene, choice));
    }

    [Fact]
    public void With_no_maps_of_the_players_own_every_setting_draws_the_built_in_sequence()
    {
        GameContent.RegisterScenes();
        // Each choice gets a new world with the same seed, so the 40 names can be compared in
        // order. A choice that used up one random number more than another would shift the
        // sequence and fail.
        List<string> Sequence(ArenaChoice choice)
        {
            using var w = new TestWorld(seed: 9);
            ArenaSetting.Write(w.Engine.Store, choice);
            w.Engine.Scenes.LoadNow("2Player");
            var loader = scene_manager.manager!;
            var names = new List<string>();
            for (int i = 0; i < 40; i++) { loader.get_random(); names.Add(loader.load_scene_name); }
            return names;
        }
        var builtIn = Sequence(ArenaChoice.BuiltIn);
        // With no player maps, MINE ONLY has nothing of its own to offer and must fall back to the
        // built-in arenas rather than draw nothing.
        Assert.Equal(builtIn, Sequence(ArenaChoice.All));
        Assert.Equal(builtIn, Sequence(ArenaChoice.MineOnly));
    }

    [Fact]
    public void The_setting_is_stored_as_its_label_and_an_unknown_value_reads_as_all()
    {
        using var w = new TestWorld();
        Assert.Equal(ArenaChoice.All, ArenaSetting.Read(w.Engine.Store));
        ArenaSetting.Write(w.Engine.Store, ArenaChoice.MineOnly);
        Assert.Equal("MINE ONLY", w.Engine.Store.GetString(ArenaSetting.Key));
        w.Engine.Store.SetString(ArenaSetting.Key, "SOMETHING ELSE");
        Assert.Equal(ArenaChoice.All, ArenaSetting.Read(w.Engine.Store));
        // MIXED is followed by BUILT-IN, so stepping on from it wraps round to a choice already
        // passed.
        Assert.Equal(ArenaChoice.Generated, ArenaSetting.Next(ArenaChoice.MineOnly));
        Assert.Equal(ArenaChoice.BuiltIn, ArenaSetting.Next(ArenaChoice.Mixed));
    }

    [Fact]
    public void A_player_map_is_drawn_in_a_two_player_simulate_run_and_the_broken_one_is_reported()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // MINE ONLY, so that every round is one of the player's maps.
        var config = Path.Combine(_data, "config");
        Directory.CreateDirectory(config);
        // Written before the run starts, in the form the store uses: the label as text, not the
        // enum's name.
        File.WriteAllText(Path.Combine(config, "settings.json"), "{\"arenas\":\"MINE ONLY\"}");
        int code = Simulator.Run(new SimulateOptions { Scene = "2Player", Seed = 3, DataFolder = _data, ConfigFolder = config, MaxSeconds = 900 }, output, error);
        // A map left out is reported but does not turn the run into a failure, so the exit code
        // stays 0.
        Assert.Equal(0, code);
        var starts = output.ToString().Split('\n').Where(l => l.Contains("\"event\":\"round_start\"")).ToList();
        // Assert.All passes on an empty list, so this count is what proves that rounds were played
        // at all.
        Assert.True(starts.Count >= 5);
        Assert.All(starts, l => Assert.True(l.Contains("\"level\":\"Level:room.txt\"") || l.Contains("\"level\":\"Level:plain.txt\""), l));
        // The first round starts on the map's own spawn points, not on the built-in levels' corners (which lie
        // outside a small map).
        Assert.DoesNotContain("\"positions\":[-8.8,-15.2,8.8,15.2]", starts[0]);
        Assert.Contains("broken.txt: line 3, column 7", error.ToString());
        // The run's maps were its own game's: every other game still plays the game's own.
        Assert.Empty(LevelCatalog.Startup.PlayerMaps(onePlayer: false));
    }

    [Fact]
    public void The_menu_button_shows_the_stored_choice_and_steps_through_them()
    {
        using var w = new TestWorld(withSettingsFolder: true);
        ArenaSetting.Write(w.Engine.Store, ArenaChoice.Mixed);
        GameContent.RegisterScenes();
        w.Engine.Scenes.LoadNow("MobilMenu");
        w.Frames(1);
        // The button is looked up before the settings page is shown, so inactive nodes have to be
        // searched too. Single also fails if there are two.
        var button = w.Engine.FindAll<ArenaSettingButton>(includeInactive: true).Single();
        Assert.Equal("ARENAS: MIXED", button.caption!.Text);
        w.Engine.FindFirst<MenuController>()!.ShowSetting();
        w.Frames(1);
        button.Node.GetComponent<Button>()!.Click();
        Assert.Equal("ARENAS: BUILT-IN", button.caption.Text);
        // No frame runs between the click and this read, so the click itself must have saved the
        // file. The replacement lets the text match with or without a space after the colon.
        Assert.Contains("\"arenas\": \"BUILT-IN\"", File.ReadAllText(w.SettingsPath!).Replace("\":\"", "\": \""));
    }
}
