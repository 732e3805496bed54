/*
 * Plays matches in a simulated world to check how generated mazes reach play: when the arena draw
 * picks one, that a new one replaces it for the next round, and that the one in play can be saved
 * as a map file. Where a case sets an arena choice, it goes into the store before "2Player" is
 * loaded, so that the opening draw sees it. The tests then follow the match through the static
 * GameManager.manager and scene_manager.manager, which are read only after that load.
 */
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Arena;

public class GeneratedArenaPlayTests
{
    /// <summary>
    /// A maze is recognised by its scene name alone, so a count of one means that the old maze has
    /// gone as well as that a new one has come.
    /// </summary>
    private static List<string> OpenMazes(TestWorld w) =>
        w.Engine.Scenes.OpenScenes.Where(s => s.Name.StartsWith(MazeGenerator.Prefix, StringComparison.Ordinal)).Select(s => s.Name).ToList();

    [Fact]
    public void Under_GENERATED_every_round_plays_a_fresh_maze_and_the_first_round_starts_on_its_spawn_points()
    {
        using var w = new TestWorld(seed: 21);
        GameContent.RegisterScenes();
        ArenaSetting.Write(w.Engine.Store, ArenaChoice.Generated);
        w.Engine.Scenes.LoadNow("2Player");
        var gm = GameManager.manager!;
        Assert.True(w.Until(() => gm.m_RoundNumber == 1 && OpenMazes(w).Count == 1, 10f));
        var first = OpenMazes(w)[0];
        // The maze is found again by its scene name and parsed afresh, so the expected positions
        // come from the map's own first spawn cell for each player. The tanks' height is zeroed
        // because ToWorld gives points at height 0.
        var map = GeneratedArenas.Get(w.Engine, first).Parse();
        Assert.Equal(map.ToWorld(map.P1Spawns[0].row, map.P1Spawns[0].col), gm.m_Tanks[0].m_Instance!.Position with { Y = 0 });
        Assert.Equal(map.ToWorld(map.P2Spawns[0].row, map.P2Spawns[0].col), gm.m_Tanks[1].m_Instance!.Position with { Y = 0 });
        Assert.NotNull(scence_type.theme);
        Assert.Contains(w.Engine.Log.Lines, l => l.Contains("arena " + first + ": generated"));

        // Switching player 2's tank off ends the round. The wait then needs round 2, a single open
        // maze and a new name together, so it runs out if the old maze is kept or stays loaded
        // beside the new one.
        gm.m_Tanks[1].m_Instance!.SetActive(false);
        Assert.True(w.Until(() => gm.m_RoundNumber == 2 && OpenMazes(w).Count == 1 && OpenMazes(w)[0] != first, 12f));
        Assert.Equal(0, w.Engine.Failures);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ALL")]
    public void Without_a_generated_choice_the_draw_stays_with_the_built_in_levels(string choice)
    {
        using var w = new TestWorld(seed: 4);
        GameContent.RegisterScenes();
        // The key is written only for a non-empty choice; the other case leaves the store as it
        // started.
        if (choice.Length > 0) w.Engine.Store.SetString(ArenaSetting.Key, choice);
        w.Engine.Scenes.LoadNow("2Player");
        Assert.StartsWith("Level", scene_manager.manager!.load_scene_name);
    }

    [Fact]
    public void KEEP_THIS_ARENA_saves_the_maze_in_play_among_the_players_maps_once()
    {
        using var w = new TestWorld(seed: 8, withSettingsFolder: true);
        var folder = Path.Combine(w.Folder!, "levels");
        {
            // Headless runs (and fuzz taps) keep nothing until a folder is given.
            GameContent.RegisterScenes();
            w.Engine.Scenes.LoadNow("2Player");
            scene_manager.manager!.load_scene_name = MazeGenerator.NameOf(5, MazeSize.Small, MazeStyle.Open);
            // The name is a generated one, so the missing folder is the reason left for refusing:
            // Keep returns null and gives its reason through the out argument.
            Assert.Null(GeneratedArenas.Keep(w.Engine, out var none));
            Assert.Contains("keeps no maps", none);
            GeneratedArenas.KeepInto(w.Engine, folder);

            GameContent.RegisterScenes();
            ArenaSetting.Write(w.Engine.Store, ArenaChoice.Mixed);
            w.Engine.Scenes.LoadNow("2Player");
            var loader = scene_manager.manager!;
            // MIXED: a built-in level may come first; on one the button stays hidden and saves nothing.
            var keep = w.Engine.FindFirst<KeepArenaButton>()!;
            if (!loader.load_scene_name.StartsWith(MazeGenerator.Prefix))
            {
                Assert.Null(GeneratedArenas.Keep(w.Engine, out var problem));
                Assert.Contains("not a generated", problem);
            }
            // Setting the name by hand makes the outcome independent of what the draw picked.
            loader.load_scene_name = MazeGenerator.NameOf(99, MazeSize.Medium, MazeStyle.Tight);
            w.Frames(1);
            keep.keep();
            var path = Path.Combine(folder, loader.load_scene_name + ".txt");
            Assert.True(File.Exists(path));
            var text = File.ReadAllText(path);
            // Only the name was set, so it has to carry seed, size and style: the saved text must
            // equal a fresh generation from 99, Medium and Tight.
            Assert.Equal(MazeGenerator.Generate(99, MazeSize.Medium, MazeStyle.Tight).Text, text);
            Assert.True(MazeCheck.Measure(LevelMap.Parse("kept", text)).Passed);
            Assert.Equal("KEPT", keep.caption!.Text);
            // A second press finds it there and leaves the file alone.
            Assert.Equal(path, GeneratedArenas.Keep(w.Engine, out _));
            Assert.Single(Directory.GetFiles(folder));
        }
    }
}
