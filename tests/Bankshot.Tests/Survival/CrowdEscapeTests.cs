/*
 * Plays the one-player scene through to round 50 in a single stepped loop. A RoundPlayStarted
 * handler measures the gaps between tanks as play begins and sets killAt one second ahead. Step,
 * polled while the engine runs, waits for that moment, checks each tank against the arena border
 * and destroys the AI tanks so that the next round can come. Both add to one problems list, which
 * is asserted after the run, so a failure names every round it touched.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.AI;

/// <summary>
/// Late survival rounds bring dozens of AI tanks to the few far spawn points. Player 1 cannot be hurt and
/// every AI tank is destroyed a second into play, so each round adds one more tank, up to round 50.
/// </summary>
public sealed class CrowdEscapeTests
{
    [Fact]
    public void Dozens_of_ai_tanks_on_the_far_points_stand_apart_and_none_is_ever_outside_the_border()
    {
        using var w = new TestWorld(11);
        GameContent.RegisterScenes();
        w.Engine.Scenes.LoadNow("1Player");
        w.Frames(1);
        var gm = GameManager.manager!;
        var problems = new List<string>();
        double killAt = -1;
        gm.RoundPlayStarted += g =>
        {
            var health = g.m_Tanks[0].m_Instance!.GetComponent<TankHealth>()!;
            // Health this large outlasts stray shells, so player 1 keeps winning.
            health.m_CurrentHealth = 1e9f;
            for (int i = 0; i < g.m_Tanks.Count; i++)
            for (int j = 0; j < i; j++)
            {
                var p = g.m_Tanks[i].m_Instance!.Position;
                var q = g.m_Tanks[j].m_Instance!.Position;
                float d = Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z));
                if (d < SpawnSpot.Clearance - 0.01f) problems.Add($"round {g.m_RoundNumber}: tanks {j} and {i} placed {d:0.00} apart at {p}");
            }
            // The delay lets the tanks move before the border check.
            killAt = w.Engine.Time.NowPrecise + 1.0;
        };
        bool Step()
        {
            if (killAt > 0 && w.Engine.Time.NowPrecise >= killAt)
            {
                // A negative time disarms the check until the next round sets it again, so it runs
                // once a round.
                killAt = -1;
                var b = ArenaBounds.live!;
                for (int i = 0; i < gm.m_Tanks.Count; i++)
                {
                    var p = gm.m_Tanks[i].m_Instance!.Position;
                    if (p.X < b.min.X || p.X > b.max.X || p.Z < b.min.Z || p.Z > b.max.Z)
                        problems.Add($"round {gm.m_RoundNumber}: tank {i} at {p}, outside the border {b.min}..{b.max}");
                }
                // Index 0 is player 1, who must survive.
                for (int i = 1; i < gm.m_Tanks.Count; i++)
                    gm.m_Tanks[i].m_Instance?.GetComponent<TankHealth>()?.TakeDamage(1000f);
            }
            return gm.m_RoundNumber >= 50 && !gm.ending;
        }
        Assert.True(w.Until(Step, 1000f), $"reached round {gm.m_RoundNumber}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
