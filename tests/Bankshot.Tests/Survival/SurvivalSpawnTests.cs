using System.Numerics;
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Survival;

/// <summary>
/// The real survival scene on the real levels: player 1 wins every round at once (its opponents are
/// destroyed as play begins), so each round brings one more AI tank onto a freshly loaded level.
/// </summary>
public sealed class SurvivalSpawnTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(2)]
    [InlineData(6)]
    public void Every_tank_the_new_one_included_starts_on_the_new_levels_points_never_inside_another_and_the_ai_wears_a_colour_apart(int seed)
    {
        using var w = new TestWorld(seed);
        GameContent.RegisterScenes();
        w.Engine.Store.SetString("p1_color", "E69F00");
        w.Engine.Store.SetString("p2_color", "F0E442"); // yellow beside player 1's orange: the AI must not wear it
        w.Engine.Scenes.LoadNow("1Player");
        w.Frames(1);
        var gm = GameManager.manager!;
        var problems = new List<string>();
        int checkedRounds = 0;
        gm.RoundPlayStarted += g =>
        {
            // Round 1 stands on the first level's own first points, every later round on points of its new level.
            CheckRound(g);
            // Player 1 wins the round at once, so the next one brings one more tank.
            for (int i = 1; i < g.m_Tanks.Count; i++)
                g.m_Tanks[i].m_Instance?.GetComponent<TankHealth>()?.TakeDamage(1000f);
        };
        Assert.True(w.Until(() => gm.m_RoundNumber >= 7 && !gm.ending, 200f), $"reached round {gm.m_RoundNumber}");
        Assert.True(checkedRounds >= 6);
        Assert.Empty(problems);

        void CheckRound(GameManager g)
        {
            checkedRounds++;
            var spawns = random_spawn.rnd!;
            var tanks = g.m_Tanks.Where(t => t.m_Instance is { ActiveSelf: true }).ToList();
            if (tanks.Count != g.m_RoundNumber + 1) problems.Add($"round {g.m_RoundNumber}: {tanks.Count} tanks in play");
            for (int i = 0; i < tanks.Count; i++)
            {
                if (i > 0 && PlayerColors.Distance(tanks[0].m_PlayerColor, tanks[i].m_PlayerColor) < PlayerColors.ClearlyApart)
                    problems.Add($"round {g.m_RoundNumber}: tank {i} wears {HtmlColor.ToRGB(tanks[i].m_PlayerColor)} beside player 1's {HtmlColor.ToRGB(tanks[0].m_PlayerColor)}");
                var p = tanks[i].m_Instance!.Position;
                var own = i == 0 ? spawns.p1_spawn_position : spawns.p2_spawn_position;
                // On a point of this level, or on the open ground right around one when the points are taken.
                float nearest = own.Min(s => Vector2.Distance(new(p.X, p.Z), new(s.Position.X, s.Position.Z)));
                if (nearest > 3.3f) problems.Add($"round {g.m_RoundNumber}: tank {i} at {p} is {nearest:0.0} from its nearest point");
                for (int j = 0; j < i; j++)
                {
                    var q = tanks[j].m_Instance!.Position;
                    float d = Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z));
                    if (d < SpawnSpot.Clearance - 0.01f) problems.Add($"round {g.m_RoundNumber}: tanks {j} and {i} {d:0.00} apart");
                }
            }
        }
    }

    /// <summary>A small survival room: its far half holds only a handful of tanks.</summary>
    private const string Closet =
        "; Closet\n; survival\n" +
        "##############\n" +
        "#1..A....B..2#\n" +
        "#............#\n" +
        "#1..........2#\n" +
        "##############\n";

    [Fact]
    public void The_crowd_stops_growing_at_what_the_far_half_holds_and_every_tank_keeps_its_room()
    {
        var data = Path.Combine(Path.GetTempPath(), "bankshot-closet-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "levels"));
        try
        {
            File.WriteAllText(Path.Combine(data, "levels", "closet.txt"), Closet);
            int holds = SpawnSpot.FarHalfHolds(LevelMap.Parse("closet", Closet));
            Assert.InRange(holds, 3, 10);

            GameContent.RegisterScenes();
            var catalog = PlayerLevels.Read(PlayerLevels.Folder(data), TextWriter.Null);
            using var w = new TestWorld(5);
            GameContent.UseLevels(w.Engine, catalog);
            ArenaSetting.Write(w.Engine.Store, ArenaChoice.MineOnly);
            w.Engine.Scenes.LoadNow("1Player");
            w.Frames(1);
            var gm = GameManager.manager!;
            var inPlay = new List<int>();
            var problems = new List<string>();
            gm.RoundPlayStarted += g =>
            {
                var tanks = g.m_Tanks.Where(t => t.m_Instance is { ActiveSelf: true }).Select(t => t.m_Instance!.Position).ToList();
                inPlay.Add(tanks.Count - 1);
                for (int i = 0; i < tanks.Count; i++)
                for (int j = 0; j < i; j++)
                {
                    float d = Vector2.Distance(new(tanks[i].X, tanks[i].Z), new(tanks[j].X, tanks[j].Z));
                    if (d < SpawnSpot.Clearance - 0.01f) problems.Add($"round {g.m_RoundNumber}: tanks {j} and {i} {d:0.00} apart");
                }
                for (int i = 1; i < g.m_Tanks.Count; i++)
                    g.m_Tanks[i].m_Instance?.GetComponent<TankHealth>()?.TakeDamage(1000f);
            };
            Assert.True(w.Until(() => gm.m_RoundNumber >= holds + 3 && !gm.ending, 200f), $"reached round {gm.m_RoundNumber}");

            // One more AI tank a round until the room is full; then the count holds.
            Assert.Equal(holds, gm.m_Tanks.Count - 1);
            Assert.Equal(Enumerable.Range(1, holds).Concat(Enumerable.Repeat(holds, inPlay.Count - holds)), inPlay);
            Assert.Empty(problems);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
