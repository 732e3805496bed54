using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Arena;

public class LevelSwapTests
{
    private static List<string> OpenLevels(TestWorld w) =>
        w.Engine.Scenes.OpenScenes.Where(s => s.Name.StartsWith("Level", StringComparison.Ordinal)).Select(s => s.Name).ToList();

    [Fact]
    public void The_level_is_swapped_after_each_round_but_not_after_the_deciding_one()
    {
        using var w = new TestWorld(seed: 12);
        GameContent.RegisterScenes();
        w.Engine.Scenes.LoadNow("2Player");
        var gm = GameManager.manager!;
        var loader = scene_manager.manager!;
        var loads = new List<string>();
        w.Engine.Scenes.SceneLoaded += (s, _) => { if (s.Name.StartsWith("Level")) loads.Add(s.Name); };

        // Round 1 is under way on the first level, the tanks on that level's own first spawn points (out of
        // each other's line of fire); nothing swaps it during play.
        Assert.True(w.Until(() => gm.m_RoundNumber == 1 && !gm.round_end && OpenLevels(w).Count == 1, 10f));
        var first = LevelMap.Load(int.Parse(loader.load_scene_name["Level".Length..], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(first.ToWorld(first.P1Spawns[0].row, first.P1Spawns[0].col), gm.m_Tanks[0].m_Instance!.Position with { Y = 0 });
        Assert.Equal(first.ToWorld(first.P2Spawns[0].row, first.P2Spawns[0].col), gm.m_Tanks[1].m_Instance!.Position with { Y = 0 });
        var panel = loader.loading_panel!.Node;
        Assert.False(panel.ActiveSelf);
        w.Seconds(2f);
        Assert.Single(OpenLevels(w));
        int before = loads.Count;

        // Player 2 is knocked out: after the end-of-round wait the level goes and a new one comes.
        gm.m_Tanks[1].m_Instance!.SetActive(false);
        Assert.True(w.Until(() => gm.round_end, 2f));
        Assert.Equal(before, loads.Count);
        bool panelSeen = false;
        Assert.True(w.Until(() => { panelSeen |= panel.ActiveSelf; return loads.Count == before + 1 && !panel.ActiveSelf; }, 8f));
        Assert.True(panelSeen);
        Assert.Equal(new[] { loader.load_scene_name }, OpenLevels(w));

        // The deciding round: no unload, no new level.
        Assert.True(w.Until(() => gm.m_RoundNumber == 2 && !gm.round_end && gm.m_Tanks[1].m_Instance!.ActiveSelf, 10f));
        gm.m_Tanks[0].m_Wins = gm.m_NumRoundsToWin - 1;
        var level = OpenLevels(w).Single();
        gm.m_Tanks[1].m_Instance!.SetActive(false);
        w.Seconds(10f);
        Assert.Equal(new[] { level }, OpenLevels(w));
        Assert.Equal(before + 1, loads.Count);
        Assert.False(panel.ActiveSelf);
    }
}
