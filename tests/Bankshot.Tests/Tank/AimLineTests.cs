/*
 * Compares the aim line that TankShooting.AimPath computes with what a fired shell really does,
 * and checks the setting and the match around it. The geometric tests build a room, pin the tank
 * in place, take the path, then fire and measure the shell against it on the ground plane. The
 * path is taken while the tank stands in the pose it fires from, so both start from the same
 * barrel. The other tests step the stored setting through its texts, and run one seeded bot match
 * with and without line gathering to compare state hashes.
 */
using System.Numerics;
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Bankshot.Tests.Support;
using Complete;
using Xunit;

namespace Bankshot.Tests.Tank;

public class AimLineTests
{
    /// <summary>Distance from a point to a path of straight pieces, on the ground.</summary>
    private static float DistanceToPath(Vector3 p, List<Vector3> path)
    {
        // A path with fewer than two points has no piece to measure, so the result stays at
        // float.MaxValue and a caller's upper bound fails instead of passing on an empty line.
        float best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = new Vector2(path[i].X, path[i].Z);
            var b = new Vector2(path[i + 1].X, path[i + 1].Z);
            var ab = b - a;
            // Projects q onto the piece and clamps to its ends. With a = (0,0), b = (4,0) and q =
            // (6,3), 24 / 16 = 1.5 becomes 1, so the distance is taken to b, about 3.61. A piece
            // of zero length counts as its start point, which avoids dividing by zero.
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    private static float Length(List<Vector3> path)
    {
        // Sums distances with height included, while the flight is measured on the ground; the two
        // lengths are comparable as long as the path is level.
        float total = 0;
        for (int i = 0; i + 1 < path.Count; i++) total += Vector3.Distance(path[i], path[i + 1]);
        return total;
    }

    [Theory]
    [InlineData(1, 35f)]
    [InlineData(2, 35f)]
    [InlineData(2, 120f)]
    [InlineData(2, -60f)]
    public void The_line_is_the_path_the_fired_shell_takes_up_to_the_bounce_it_shows(int bounces, float yaw)
    {
        using var rig = new TankRig();
        // A closed room with a pillar, so a shot meets walls at slants and corners.
        new Maze(rig.Engine,
            "##########",
            "#........#",
            "#........#",
            "#...##...#",
            "#...##...#",
            "#........#",
            "#........#",
            "##########");
        var tank = rig.ContentTank(at: new Vector3(4f, 0, 4f));
        // A kinematic body is not pushed by forces or contacts, so the tank fires from the pose
        // the path was computed for.
        tank.GetComponent<Rigidbody>()!.IsKinematic = true;
        tank.EulerAngles = new Vector3(0, yaw, 0);
        rig.World.Frames(2);
        var gun = tank.GetComponent<TankShooting>()!;

        var path = new List<Vector3>();
        gun.AimPath(path, bounces);
        Assert.Equal(bounces + 1, path.Count); // the start, then each bounce: the line ends at the last one it shows
        float shown = Length(path);

        gun.Fire();
        // The newest shell is the last child of the shared shell parent.
        var shell = GameManager.bullet_parent!.GetChild(GameManager.bullet_parent.ChildCount - 1);
        var last = shell.Position;
        float travelled = 0f;
        var nearest = new float[path.Count];
        // Starting at the largest float means a corner the shell was never measured against fails
        // the last check.
        Array.Fill(nearest, float.MaxValue);
        while (travelled < shown && !shell.IsDestroyed)
        {
            rig.World.Frames(1);
            // The shell can end during the step just run, so this is tested again before its
            // position is read.
            if (shell.IsDestroyed) break;
            var now = shell.Position;
            travelled += Vector3.Distance(new Vector3(last.X, 0, last.Z), new Vector3(now.X, 0, now.Z));
            last = now;
            // The step that runs past the end of the line is not compared: after the last bounce
            // shown the shell flies on where there is no line, and its distance to the path would
            // grow.
            if (travelled > shown) break;
            Assert.True(DistanceToPath(now, path) < 0.01f, $"the shell at {now} left the line after {travelled:0.00} of {shown:0.00}");
            for (int i = 0; i < path.Count; i++)
                nearest[i] = MathF.Min(nearest[i], Vector2.Distance(new Vector2(now.X, now.Z), new Vector2(path[i].X, path[i].Z)));
        }
        // The loop ends short of the full length only if the shell was destroyed, so this fails
        // for a shell that ended more than half a unit early.
        Assert.True(travelled >= shown - 0.5f, $"the shell ended after {travelled:0.00} of the line's {shown:0.00}");
        // The shell counted the bounces it made: what the match card's bank shots are made of.
        Assert.True(shell.IsDestroyed || shell.GetComponent<ball_bullet>()!.bounces >= bounces);
        // It really turned at each bounce the line shows: it passed each corner within a step of flight.
        for (int i = 1; i <= bounces; i++) Assert.True(nearest[i] < 0.35f, $"bounce {i} missed by {nearest[i]:0.00}");
    }

    [Fact]
    public void A_tank_standing_on_the_line_after_its_first_bounce_dies_by_a_bank_shot_of_the_tank_that_fired()
    {
        using var rig = new TankRig();
        new Maze(rig.Engine,
            "##########",
            "#........#",
            "#........#",
            "#........#",
            "#........#",
            "##########");
        var tank = rig.ContentTank(at: new Vector3(4f, 0, 3f));
        tank.GetComponent<Rigidbody>()!.IsKinematic = true;
        tank.EulerAngles = new Vector3(0, 40f, 0);
        rig.World.Frames(2);
        var gun = tank.GetComponent<TankShooting>()!;
        var path = new List<Vector3>();
        gun.AimPath(path, 2);
        Assert.Equal(3, path.Count);
        // The target stands on the stretch between the first bounce and the second, clear of the shell's way there.
        var target = rig.ContentTank(player: 2, at: Vector3.Lerp(path[1], path[2], 0.6f) with { Y = 0 });
        target.GetComponent<Rigidbody>()!.IsKinematic = true;
        var causes = new List<(ShotCause cause, bool killed)>();
        target.GetComponent<TankHealth>()!.Hit += (_, cause, killed) => causes.Add((cause, killed));
        rig.World.Frames(1);
        // Taken again now that the target stands in the room, to show that the line still runs
        // through it.
        gun.AimPath(path, 2);
        Assert.True(DistanceToPath(target.Position, path) < 0.05f);

        gun.Fire();
        Assert.True(rig.World.Until(() => causes.Count > 0, 3f), "the bank shot never hit");
        // The hit names the shell's recorded path, whatever its number.
        Assert.NotEqual(0, causes[0].cause.Path);
        // The path number is copied from the actual cause, so the comparison pins the other parts
        // of the cause and that the hit killed.
        Assert.Equal((new ShotCause(gun, TankShooting.bullet_types.Normal, 1, causes[0].cause.Path), true), causes[0]);
    }

    [Fact]
    public void A_missile_or_the_laser_shows_no_line_and_a_barrel_in_a_wall_starts_the_line_where_the_shell_would()
    {
        using var rig = new TankRig();
        new Maze(rig.Engine, "#####", "#...#", "#...#", "#####");
        var tank = rig.ContentTank(at: new Vector3(2f, 0, 2f));
        tank.GetComponent<Rigidbody>()!.IsKinematic = true;
        tank.EulerAngles = new Vector3(0, 0, 0); // nose toward the wall at the top
        // Moved here after being placed in the open, so that the barrel reaches into the wall when
        // the path is taken.
        tank.Position = new Vector3(4f, 0, 3.6f);
        rig.World.Frames(2);
        var gun = tank.GetComponent<TankShooting>()!;
        var path = new List<Vector3>();

        gun.bullet_type = TankShooting.bullet_types.Laser;
        gun.AimPath(path, 2);
        Assert.Empty(path);
        gun.bullet_type = TankShooting.bullet_types.Guided;
        gun.AimPath(path, 2);
        Assert.Empty(path);

        gun.bullet_type = TankShooting.bullet_types.Normal;
        gun.AimPath(path, 1);
        Assert.Equal(2, path.Count);
        gun.Fire();
        var shell = GameManager.bullet_parent!.GetChild(GameManager.bullet_parent.ChildCount - 1);
        // No frame has run since Fire, so the shell still stands at its starting point and can be
        // compared with the first point of the line.
        Assert.True(Vector3.Distance(new Vector3(shell.Position.X, 0, shell.Position.Z), new Vector3(path[0].X, 0, path[0].Z)) < 0.02f);
    }

    [Fact]
    public void The_setting_reads_plainly_and_steps_round_and_a_damaged_value_is_off()
    {
        using var w = new TestWorld();
        var store = w.Engine.Store;
        // A store without the setting reads as 0, which is off.
        Assert.Equal(0, AimLineSetting.Read(store));
        int b = 0;
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Next goes 0, 1, 2 and back to 0, so three steps visit each value and end where they
            // began.
            b = AimLineSetting.Next(b);
            AimLineSetting.Write(store, b);
            seen.Add(store.GetString(AimLineSetting.Key));
            Assert.Equal(b, AimLineSetting.Read(store));
        }
        Assert.Equal(new[] { "FIRST BOUNCE", "TWO BOUNCES", "OFF" }, seen);
        // Surrounding spaces and lower case are accepted; the unknown text further down falls back
        // to 0.
        store.SetString(AimLineSetting.Key, "  two bounces ");
        Assert.Equal(2, AimLineSetting.Read(store));
        store.SetString(AimLineSetting.Key, "NINE BOUNCES\u0000");
        Assert.Equal(0, AimLineSetting.Read(store));
    }

    /// <summary>The window gathers the lines after every frame: the match plays on exactly as without them.</summary>
    [Fact]
    public void Gathering_the_lines_every_frame_changes_nothing_in_the_match()
    {
        var withLines = Hashes(lines: true);
        Assert.Equal(Hashes(lines: false), withLines);
    }

    /// <summary>
    /// Plays the match from a fixed seed with the same bot and returns a hash of its state at
    /// intervals, so two runs can differ only through the gathering of lines.
    /// </summary>
    private static List<ulong> Hashes(bool lines)
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = 3, LogToStderr = false });
        // Written in both runs, so the stores hold the same setting and gathering is the one
        // difference.
        AimLineSetting.Write(engine.Store, 2);
        engine.InputSource = new MatchBot(engine, 1, 2);
        engine.Scenes.LoadNow("2Player");
        var aim = new AimLines();
        var hashes = new List<ulong>();
        int drawn = 0;
        for (int frame = 0; frame < 60 * 25; frame++)
        {
            engine.Step(Simulator.Frame);
            if (lines)
            {
                aim.Gather(engine);
                drawn += aim.Count;
            }
            // 1500 frames with a hash at frames 0, 60, up to 1440 give 25 hashes, which shows
            // roughly when two runs part.
            if (frame % 60 == 0) hashes.Add(MatchRules.Instance.Hash(engine));
        }
        // Equal hashes would prove nothing if no line had been gathered.
        if (lines) Assert.True(drawn > 0, "no aim line was ever gathered");
        return hashes;
    }
}
