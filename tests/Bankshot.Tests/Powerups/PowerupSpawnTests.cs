/*
 * Checks when the spawner makes power-ups, which kinds it draws and how a spawn redirects the hard
 * AI tank. Two pieces of shared state drive most of it: Spawner.random_time, the countdown to the
 * next spawn, and Points.spawned_count, the indices of the points used in this round. Tests set or
 * clear these directly to stand for elapsed time or a round's end, then step frames and count what
 * PowerUps returns. The AI tests need GameManager's AI and hard flags set before the spawn, and a
 * waypoint already in the tank's list.
 */
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Powerups;

public sealed class PowerupSpawnTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void One_power_up_per_point_and_round_whatever_becomes_of_them(int points)
    {
        using var w = new PowerupWorld(points, maxTime: 0f);
        // Twenty frames are far more than three points need at one spawn per frame, so the count
        // shows a limit and not a spawner that is still busy.
        w.World.Frames(20);
        Assert.Equal(points, w.PowerUps().Count);
        // Distinct indices show that no two boxes share a point; the count alone would not.
        Assert.Equal(points, w.Points.spawned_count.Distinct().Count());

        // Taken or gone, their points stay used until the round ends.
        foreach (var b in w.PowerUps()) b.Node.Destroy();
        w.World.Frames(20);
        Assert.Empty(w.PowerUps());

        // The round's end empties the list; the next round spawns again.
        w.Points.spawned_count.Clear();
        w.World.Frames(20);
        Assert.Equal(points, w.PowerUps().Count);
    }

    [Fact]
    public void Zero_max_time_spawns_one_per_frame_until_every_point_is_used()
    {
        using var w = new PowerupWorld(points: 3, maxTime: 0f);
        var counts = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            w.World.Frames(1);
            counts.Add(w.PowerUps().Count);
        }
        // One box per frame for three frames, then the points run out and the count stays at 3.
        Assert.Equal(new[] { 1, 2, 3, 3, 3 }, counts);
    }

    [Fact]
    public void The_clock_runs_on_scaled_time_and_stands_still_while_the_round_ends()
    {
        using var w = new PowerupWorld(points: 3, maxTime: 10f);
        w.World.Frames(1);
        Assert.InRange(w.Spawner.random_time, 0f, 10f);
        // Replaces the random wait with a known one, so that the times below can be worked out.
        w.Spawner.random_time = 1f;

        w.Gm!.ending = true;
        // Three seconds would use up the remaining 1 s three times over, so an unchanged clock and
        // no box show that the countdown is halted.
        w.World.Seconds(3f);
        Assert.Equal(1f, w.Spawner.random_time);
        Assert.Empty(w.PowerUps());

        w.Gm.ending = false;
        w.World.Seconds(0.5f);
        // 1 - 0.5 leaves 0.5 s; the band allows for the sum of many small frame steps.
        Assert.InRange(w.Spawner.random_time, 0.49f, 0.51f);
        Assert.Empty(w.PowerUps());

        w.Engine.Time.Scale = 0f; // paused
        w.World.Seconds(2f);
        Assert.InRange(w.Spawner.random_time, 0.49f, 0.51f);
        w.Engine.Time.Scale = 1f;

        // The remaining 0.5 s fits within 0.6 s once the scale is back to 1. The clock is then
        // drawn afresh between 0 and maxTime.
        Assert.True(w.World.Until(() => w.PowerUps().Count == 1, 0.6f));
        Assert.InRange(w.Spawner.random_time, 0f, 10f);
    }

    [Fact]
    public void The_special_kinds_come_out_by_their_weights_each_in_its_own_model_and_the_serial_model_never()
    {
        // With no points, thousands of draws can be made without placing any. They have to be
        // counted before the next frames run, because boxes without a point remove themselves.
        using var w = new PowerupWorld(points: 0);
        w.World.Frames(1);
        var special = WeaponCatalog.All.Where(k => k.PowerupWeight > 0).ToArray();
        int total = special.Sum(k => k.PowerupWeight);
        // The model each kind's power-up should float, by the name of the node its template builds.
        var own = special.ToDictionary(k => k.Kind, k => w.World.Engine.Instantiate(k.PowerupModel!()!).Name);
        var kinds = new Dictionary<TankShooting.bullet_types, int>();
        const int n = 4000;
        for (int i = 0; i < n; i++) w.Spawner.random_bonus();
        foreach (var b in w.PowerUps())
        {
            kinds[b.type] = kinds.GetValueOrDefault(b.type) + 1;
            var models = b.Node.Children.Where(c => c.Name.EndsWith("Model", StringComparison.Ordinal)).Select(c => c.Name).ToList();
            // Comparing whole lists demands exactly one model per box, and the one that belongs to
            // its kind.
            Assert.Equal(new[] { own[b.type] }, models);
        }
        // Each weighted kind must come up and no other may, so a kind of zero weight appearing
        // even once fails here.
        Assert.Equal(special.Select(k => k.Kind).Order(), kinds.Keys.Order());
        Assert.DoesNotContain("SerialModel", own.Values);
        Assert.Equal(own.Count, own.Values.Distinct().Count());
        foreach (var k in special)
        {
            // The count of one kind follows a binomial distribution. A kind with a quarter of the
            // weight would have a mean of 1000 and a deviation of about 27.4, so the band of 4.4
            // deviations runs from roughly 880 to 1120.
            double p = (double)k.PowerupWeight / total, mean = n * p, sd = Math.Sqrt(n * p * (1 - p));
            Assert.InRange(kinds[k.Kind], mean - 4.4 * sd, mean + 4.4 * sd);
        }

        // With no point to stand on, each of them leaves again.
        w.World.Frames(2);
        Assert.Empty(w.PowerUps());
    }

    [Theory]
    [InlineData(TankShooting.bullet_types.Laser, true, 0f)]
    [InlineData(TankShooting.bullet_types.Guided, true, 0f)]
    [InlineData(TankShooting.bullet_types.Shrapnel, false, 5f)]
    [InlineData(TankShooting.bullet_types.Big, false, 5f)]
    public void Hard_AI_hunts_laser_and_guided_power_ups_and_goes_back_to_player_one_otherwise(
        TankShooting.bullet_types kind, bool hunts, float stopping)
    {
        using var w = new PowerupWorld(points: 3, maxTime: 100f);
        w.Gm!.AI = true;
        w.Gm.hard = true;
        var player = w.Tank("Player", new(0, 0, -5));
        var ai = w.Tank("AI", new(0, 0, 8), player: 2, ai: true);
        var brain = ai.GetComponent<StateController>()!;
        brain.wayPointList.Add(player.Node);
        w.World.Frames(1);

        // It was already after an earlier laser power-up.
        var earlier = w.Engine.CreateNode("earlier laser power-up");
        // Starting from an old target separates the outcomes: a spawn that is not hunted must put
        // the player back, not merely leave the list alone.
        brain.wayPointList[0] = earlier;
        brain.navMeshAgent!.StoppingDistance = 0f;

        var node = SpawnWithKind(w, kind);
        // The target is swapped in place; an added entry would leave the AI with a second waypoint
        // to visit.
        Assert.Single(brain.wayPointList);
        Assert.Same(hunts ? node : player.Node, brain.wayPointList[0]);
        Assert.Equal(stopping, brain.navMeshAgent.StoppingDistance);
    }

    [Fact]
    public void Outside_the_hard_one_player_match_the_AI_tank_is_left_alone()
    {
        using var w = new PowerupWorld(points: 3, maxTime: 100f);
        w.Gm!.AI = true;
        w.Gm.hard = false;
        var player = w.Tank("Player", new(0, 0, -5));
        var ai = w.Tank("AI", new(0, 0, 8), player: 2, ai: true);
        var brain = ai.GetComponent<StateController>()!;
        // The waypoint is a patrol node and not the player, so a wrongful return to the player
        // would show up as well as a wrongful hunt.
        var patrol = w.Engine.CreateNode("patrol point");
        brain.wayPointList.Add(patrol);
        w.World.Frames(1);
        SpawnWithKind(w, TankShooting.bullet_types.Laser);
        Assert.Same(patrol, brain.wayPointList[0]);
    }

    /// <summary>Draws power-ups until one of the wanted kind comes out (the draw is the spawner's own).</summary>
    private static Node SpawnWithKind(PowerupWorld w, TankShooting.bullet_types kind)
    {
        for (int i = 0; i < 200; i++)
        {
            w.Spawner.random_bonus();
            var made = w.PowerUps().Last();
            if (made.type == kind) return made.Node;
            // A box of the wrong kind is destroyed and given a frame to go, and then the used
            // points are cleared. Without the clearing, three misses would use up the three
            // points.
            made.Node.Destroy();
            w.World.Frames(1);
            w.Points.spawned_count.Clear();
        }
        // Reached only after 200 misses; throwing keeps a kind that is not drawn from passing as a
        // valid result.
        throw new InvalidOperationException("the kind never came out");
    }
}
