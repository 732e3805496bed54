/*
 * Checks the physics world's overlap, sphere cast and ray cast queries against small scenes whose
 * distances can be worked out by hand. Each test places colliders, runs some frames so the queries
 * see the placed scene, then asks and compares the nodes and distances found. Field supplies a
 * shared layout for the overlap tests, while the cast tests build their own. The numbers are
 * chosen close to a limit, so an error in shape, radius, reach or mask changes the answer.
 */
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Tests.Physics;

public class QueryTests
{
    /// <summary>Bodies on three layers around the origin, one trigger, one far away, one switched off.</summary>
    private static TestWorld Field()
    {
        var w = new TestWorld();
        var e = w.Engine;
        // The names serve as identities: the overlap test compares the names of the nodes found
        // with its expected list.
        PhysicsScene.Ball(e, new Vector3(2, 0, 0), 0.5f, layer: Layers.Players).node.Name = "tank";
        PhysicsScene.Ball(e, new Vector3(0, 0, 1), 0.2f, layer: Layers.Shells).node.Name = "shell";
        PhysicsScene.Wall(e, new Vector3(0, 0, -4.2f), new Vector3(6, 1, 1)).Name = "wall"; // face at 3.7
        PhysicsScene.Ball(e, new Vector3(20, 0, 0), 0.5f, layer: Layers.Players).node.Name = "far tank";
        var pad = e.CreateNode("pad");
        pad.Layer = Layers.Players;
        pad.Position = new Vector3(-1.5f, 0, 0);
        PhysicsScene.Trigger(pad, 0.5f);
        // At about 1.4 from the origin and on the Players layer, this one would be found by the
        // overlap tests if it were on. Only its being switched off keeps it out.
        var off = PhysicsScene.Ball(e, new Vector3(1, 0, 1), 0.5f, layer: Layers.Players).node;
        off.Name = "dead tank";
        off.SetActive(false);
        w.Frames(2);
        return w;
    }

    [Theory]
    [InlineData(new[] { "Players" }, false, "tank")]
    [InlineData(new[] { "Players" }, true, "tank,pad")]
    [InlineData(new[] { "Players", "Shells" }, false, "tank,shell")]
    [InlineData(new[] { "Wall" }, false, "wall")]
    [InlineData(new[] { "Bonus" }, false, "")]
    public void Overlap_finds_each_collider_in_reach_on_the_mask_and_nothing_else(string[] layers, bool triggers, string expected)
    {
        var w = Field();
        var found = new List<Collider>();
        // The centre is 5 units up with a radius of 4, yet bodies at height 0 are expected, so the
        // query must ignore height and measure in the X-Z plane. There the wall's face at 3.7 is
        // in reach and the far tank, whose edge is at 19.5, is not.
        int n = w.Engine.Physics.OverlapSphere(new Vector3(0, 5, 0), 4f, LayerMask.GetMask(layers), found, triggers);
        // Found and expected names are sorted by the same rule, so the test does not depend on the
        // order in which the query returns colliders.
        var names = string.Join(",", found.Select(c => c.Node.Name).OrderBy(s => s == "tank" ? 0 : 1).ThenBy(s => s));
        // Dropping empty entries turns the expected text "" into no names at all, as the Bonus
        // case needs.
        var want = string.Join(",", expected.Split(',', StringSplitOptions.RemoveEmptyEntries).OrderBy(s => s == "tank" ? 0 : 1).ThenBy(s => s));
        Assert.Equal(want, names);
        Assert.Equal(found.Count, n);
    }

    [Fact]
    public void Overlap_measures_to_the_shape_not_to_its_centre_and_refills_the_callers_list()
    {
        var w = Field();
        // The list starts with a stale entry, so a query that finds nothing must still clear it
        // and not just leave the list alone.
        var found = new List<Collider> { null! };
        var mask = LayerMask.GetMask("Wall");
        // The wall's centre is 4.2 away and its face 3.7, so radii of 3.69 and 3.71 fall on either
        // side of the face while both stay short of the centre.
        Assert.Equal(0, w.Engine.Physics.OverlapSphere(Vector3.Zero, 3.69f, mask, found));
        Assert.Empty(found);
        Assert.Equal(1, w.Engine.Physics.OverlapSphere(Vector3.Zero, 3.71f, mask, found));
    }

    [Fact]
    public void Sphere_cast_stops_at_the_first_wall_and_reports_the_body_behind_a_child_collider()
    {
        var w = new TestWorld();
        var e = w.Engine;
        // The Rigidbody is on the parent and the box on a child, so a hit has two different nodes
        // to report: the collider's in Node and the body's in BodyNode.
        var tank = e.CreateNode("tank");
        tank.Position = new Vector3(0, 0, 10);
        tank.Tag = "Player";
        tank.AddComponent<Rigidbody>();
        var hull = e.CreateNode("hull", tank);
        hull.Layer = Layers.Players;
        hull.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.5f, 1, 2));
        var wall = PhysicsScene.Wall(e, new Vector3(3, 0, 5), new Vector3(2, 1, 0.5f));
        w.Frames(2);
        var all = LayerMask.All;

        // Straight at the tank: its hull, at the face (10 - 1 - cast radius 1).
        Assert.True(e.Physics.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out var hit, 60f, all));
        Assert.Same(hull, hit.Node);
        Assert.Same(tank, hit.BodyNode);
        // Distance is how far the sphere's centre travels before touching, while Point lies on the
        // surface struck, one cast radius further on.
        Assert.Equal(8f, hit.Distance, 3);
        Assert.Equal(9f, hit.Point.Z, 3);

        // From behind the wall: the wall is hit and the tank is not seen.
        var from = new Vector3(3, 0, 0);
        var toTank = Vector3.Normalize(tank.Position - from);
        // The centre line itself passes the wall: at its near side, z = 4.75, the line is at x =
        // 1.58 and the wall begins at x = 2. The corner is about 0.41 from the line, so it is the
        // radius of 0.5 that makes this a hit.
        Assert.True(e.Physics.SphereCast(from, 0.5f, toTank, out hit, 60f, all));
        Assert.Same(wall, hit.Node);

        // Only the tank's layer in the mask: the wall no longer blocks.
        Assert.True(e.Physics.SphereCast(from, 0.5f, toTank, out hit, 60f, LayerMask.GetMask("Players")));
        Assert.Same(tank, hit.BodyNode);

        // Short of reach, or no direction at all: nothing.
        Assert.False(e.Physics.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out _, 7.9f, all));
        // Straight up has no part in the X-Z plane, so nothing is left of the direction once
        // height is ignored.
        Assert.False(e.Physics.SphereCast(Vector3.Zero, 1f, Vector3.UnitY, out _, 60f, all));
    }

    [Fact]
    public void A_cast_from_inside_a_collider_ignores_it_so_a_tank_sees_out_of_its_own_hull()
    {
        var w = new TestWorld();
        var e = w.Engine;
        var (me, _) = PhysicsScene.Ball(e, Vector3.Zero, 1f, layer: Layers.Players);
        var (other, _) = PhysicsScene.Ball(e, new Vector3(0, 0, 6), 1f, layer: Layers.Players);
        w.Frames(2);
        // The cast circle starts wholly within the first ball, reaching just to its edge at z = 1,
        // and must pass out through it.
        Assert.True(e.Physics.SphereCast(new Vector3(0, 0, 0.5f), 0.5f, Vector3.UnitZ, out var hit, 60f, LayerMask.All));
        Assert.Same(other, hit.Node);
        Assert.True(e.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 60f, LayerMask.All));
        Assert.Same(other, hit.Node);
        Assert.Equal(5f, hit.Distance, 3);
    }

    [Fact]
    public void A_long_cast_finds_the_nearest_far_collider_past_a_wall_running_beside_it()
    {
        var w = new TestWorld();
        var e = w.Engine;
        // The farther wall is created first, so taking the first collider made would give the
        // wrong answer.
        PhysicsScene.Wall(e, new Vector3(45, 0, 0), new Vector3(1, 1, 4)).Name = "far";
        PhysicsScene.Wall(e, new Vector3(30, 0, 0), new Vector3(1, 1, 4)).Name = "middle";
        // A long wall beside the cast's line: its box lies along every stretch of the cast, yet it is not hit.
        var side = PhysicsScene.Wall(e, new Vector3(20, 0, 1.5f), new Vector3(40, 1, 0.5f));
        side.Name = "side";
        w.Frames(2);
        Assert.True(e.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 60f, LayerMask.All));
        Assert.Equal("middle", hit.Node.Name);
        Assert.Equal(29.5f, hit.Distance, 3);

        // Turned by 10 degrees it crosses the line just short of the middle wall.
        side.Rotation = Rotations.Yaw(10f);
        w.Frames(12); // walls without a body are checked for moves a slice at a time
        Assert.True(e.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 60f, LayerMask.All));
        Assert.Equal("side", hit.Node.Name);
        // The wall's centre line meets z = 0 about 1.5 / tan(10°) = 8.5 past x = 20, and its near
        // face about 0.25 / sin(10°) = 1.4 before that, so the hit is expected near 27.1.
        Assert.InRange(hit.Distance, 25f, 29.4f);
    }

    [Fact]
    public void The_cast_radius_counts_past_a_corner_that_a_ray_would_miss()
    {
        var w = new TestWorld();
        var e = w.Engine;
        PhysicsScene.Wall(e, new Vector3(5, 0, 1), new Vector3(1, 1, 1)); // corner at (4.5, 0.5)
        w.Frames(2);
        // The wall's edge is at z = 0.5, so a ray along z = 0 misses it by 0.5, which is less than
        // the radius of 0.6 used next.
        Assert.False(e.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 10f, LayerMask.All));
        Assert.True(e.Physics.SphereCast(Vector3.Zero, 0.6f, Vector3.UnitX, out var hit, 10f, LayerMask.All));
        // The circle touches the corner (4.5, 0.5) with its centre 0.6 away: x = 4.5 - sqrt(0.36 - 0.25).
        Assert.Equal(4.5f - MathF.Sqrt(0.11f), hit.Distance, 3);
    }
}
