/*
 * Checks arena codes from the typed text to the arena that is played. ArenaCode.Resolve turns text
 * and a level catalog into a scene name, or into null with a reason, and ArenaCode.Of gives the
 * code for a scene. The settings card stores an accepted code, and scene_manager reads it from the
 * store again at each draw. xUnit creates a new instance for every test case, so the constructor
 * and Dispose give each case its own data folder with one player level, Room.txt.
 */
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Arena;

/// <summary>Arena codes: shown for the arena in play, typed on the settings card, played every round.</summary>
public sealed class ArenaCodeTests : IDisposable
{
    /// <summary>
    /// The random part keeps cases and parallel runs from sharing, and deleting, each other's
    /// folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "bankshot-code-" + Guid.NewGuid().ToString("N"));

    public ArenaCodeTests()
    {
        Directory.CreateDirectory(Path.Combine(_data, "levels"));
        File.WriteAllText(Path.Combine(_data, "levels", "Room.txt"), MapCheckTests.Good);
    }

    public void Dispose()
    {
        // A file that is still held open must not fail a test that has already passed, so an
        // IOException here is dropped.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Registers the built-in scenes and reads the player's folder, because a code may name an
    /// arena of either kind. The reader's messages are discarded.
    /// </summary>
    private LevelCatalog Mine()
    {
        GameContent.RegisterScenes();
        return PlayerLevels.Read(PlayerLevels.Folder(_data), TextWriter.Null);
    }

    [Theory]
    [InlineData("Level5", "Level5")]
    [InlineData("level5", "Level5")]
    [InlineData("  LEVEL11 ", "Level11")]
    [InlineData("maze-77-medium-tight", "Maze-77-medium-tight")]
    [InlineData("MAZE--5-LARGE-OPEN", "Maze--5-large-open")]
    [InlineData("room", "Level:Room.txt")]
    public void A_code_names_its_arena_whatever_the_letter_case(string typed, string scene)
    {
        // Resolve trims the text and restores the scene's own spelling: "  LEVEL11 " becomes
        // "Level11". In "Maze--5-large-open" the first hyphen separates and the second is the
        // minus sign of -5.
        var catalog = Mine();
        Assert.Equal(scene, ArenaCode.Resolve(typed, catalog, onePlayer: false, out var problem));
        Assert.Null(problem);
        // The code shown for the arena reads back to the same arena.
        Assert.Equal(scene, ArenaCode.Resolve(ArenaCode.Of(scene), catalog, onePlayer: false, out _));
    }

    [Theory]
    [InlineData("", "no code")]
    [InlineData("Level1", "no arena")]   // level 1 is never played
    [InlineData("Level99", "no arena")]
    [InlineData("Maze-12-huge-open", "not a maze code")]
    [InlineData("Maze-99999999999-small-open", "not a maze code")]
    [InlineData("Maze-007-small-open", "not a maze code")]
    [InlineData("../../etc/passwd", "only letters")]
    [InlineData("Level5\u0000", "only letters")]
    [InlineData("room.txt\n", "no arena")]
    [InlineData("Level:Room.txt", "only letters")]
    public void A_code_that_names_no_arena_is_refused_with_the_reason(string typed, string reason)
    {
        // Characters are judged before any lookup, so a slash, a colon or a NUL gets the "only
        // letters" reason. In "room.txt\n" the newline is trimmed and the dot accepted, so it
        // fails later, as an unknown arena: a player level's code has no extension. "Maze-007" is
        // refused because a number has only one accepted spelling.
        Assert.Null(ArenaCode.Resolve(typed, Mine(), onePlayer: false, out var problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_very_long_code_is_refused_and_survival_refuses_what_it_never_plays()
    {
        var catalog = Mine();
        // The length limit gives its own reason, ahead of any search for an arena by that name.
        Assert.Contains("at most", Refused(new string('a', 5000), catalog, false));
        Assert.Contains("survival", Refused("Level4", catalog, true));
        Assert.Contains("survival", Refused("Maze-3-small-open", catalog, true));
        // Level5 passes in survival, so the refusals above depend on the arena and are not a ban
        // on codes in that mode.
        Assert.Equal("Level5", ArenaCode.Resolve("Level5", catalog, onePlayer: true, out _));
    }

    /// <summary>
    /// Insists on a null result before handing back the reason, so callers need only check the
    /// text.
    /// </summary>
    private static string? Refused(string code, LevelCatalog catalog, bool onePlayer)
    {
        Assert.Null(ArenaCode.Resolve(code, catalog, onePlayer, out var problem));
        return problem;
    }

    [Fact]
    public void Under_ARENAS_CODE_every_round_plays_the_coded_arena_and_a_stale_code_falls_back_to_the_draw()
    {
        GameContent.RegisterScenes();
        using var w = new TestWorld(seed: 6);
        // Both the choice and the code must be in the store before the scene loads, because the
        // loader has already picked its first arena by the time the loop reads it.
        ArenaSetting.Write(w.Engine.Store, ArenaChoice.Code);
        w.Engine.Store.SetString(ArenaCode.Key, "Maze-41-medium-mixed");
        w.Engine.Scenes.LoadNow("2Player");
        var loader = scene_manager.manager!;
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal("Maze-41-medium-mixed", loader.load_scene_name);
            loader.get_random();
        }
        // Written behind the settings card's back, as a code can go stale after it was accepted.
        // The next get_random resolves it anew, logs the reason and draws a level instead, without
        // counting a failure.
        w.Engine.Store.SetString(ArenaCode.Key, "Level99");
        loader.get_random();
        Assert.StartsWith("Level", loader.load_scene_name);
        Assert.NotEqual("Level99", loader.load_scene_name);
        Assert.Contains(w.Engine.Log.Lines, l => l.Contains("arena code not played: no arena has the code 'Level99'"));
        Assert.Equal(0, w.Engine.Failures);
    }

    [Fact]
    public void The_settings_card_takes_a_typed_code_turns_ARENAS_to_CODE_and_refuses_a_bad_one_without_storing_it()
    {
        using var w = new TestWorld(withSettingsFolder: true);
        GameContent.RegisterScenes();
        w.Engine.Scenes.LoadNow("MobilMenu");
        w.Frames(1);
        w.Engine.FindFirst<MenuController>()!.ShowSetting();
        w.Frames(1);
        var field = w.Engine.FindFirst<ArenaCodeField>()!;
        var arenas = w.Engine.FindAll<ArenaSettingButton>(includeInactive: true).Single();

        // Take must check before it writes: after a bad code the stored code and the ARENAS choice
        // both have to be as they were.
        field.typed = "nowhere";
        field.Take();
        Assert.Contains("no arena has the code 'nowhere'", field.status!.Text);
        Assert.Equal("", w.Engine.Store.GetString(ArenaCode.Key));
        Assert.Equal(ArenaChoice.All, ArenaSetting.Read(w.Engine.Store));

        field.typed = "level7";
        field.Take();
        // The stored form is the resolved spelling, "Level7", not the "level7" that was typed.
        Assert.Equal("Level7", w.Engine.Store.GetString(ArenaCode.Key));
        Assert.Equal(ArenaChoice.Code, ArenaSetting.Read(w.Engine.Store));
        Assert.Equal("ARENAS: CODE", arenas.caption!.Text);
        // The replacement puts a space after each colon between strings, so the check holds
        // whether or not the settings file is written with one.
        Assert.Contains("\"arena_code\": \"Level7\"", File.ReadAllText(w.SettingsPath!).Replace("\":\"", "\": \""));
        // A press of ARENAS leaves CODE for the first choice; the code stays for later.
        arenas.Next();
        Assert.Equal(ArenaChoice.BuiltIn, ArenaSetting.Read(w.Engine.Store));
    }
}
