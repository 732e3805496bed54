using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// A practice arena built into the match scene, used when no arena loader brings levels: a walled field
/// with a few cover blocks, outer limits that remove stray shells, and spawn points on both halves.
/// The long side runs along z, which the match camera shows left to right.
/// </summary>
public static class MatchArena
{
    /// <summary>Half extents of the playing field: x (screen up and down) and z (screen left and right).</summary>
    public const float HalfX = 11f, HalfZ = 18f;
    private const float WallThickness = 1f, WallHeight = 1.4f;

    public static Node Build(Engine engine, Node? parent)
    {
        var root = engine.CreateNode("PracticeArena", parent);

        var groundMat = new Material("arena ground", new Color(0.22f, 0.25f, 0.27f)) { Pattern = "checker" };
        var wallMat = new Material("arena wall", new Color(0.58f, 0.6f, 0.64f));
        var blockMat = new Material("arena block", new Color(0.46f, 0.5f, 0.56f));

        var ground = engine.CreateNode("Ground", root);
        ground.Layer = Layers.Ground;
        ground.LocalScale = new Vector3(2 * HalfX + 4, 1, 2 * HalfZ + 4);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Shape = MeshShape.Plane;
        gr.Material = groundMat;

        // Outer walls.
        Wall(engine, root, "WallNorth", new Vector3(-HalfX - WallThickness / 2, 0, 0), new Vector3(WallThickness, WallHeight, 2 * HalfZ + 2 * WallThickness), wallMat);
        Wall(engine, root, "WallSouth", new Vector3(HalfX + WallThickness / 2, 0, 0), new Vector3(WallThickness, WallHeight, 2 * HalfZ + 2 * WallThickness), wallMat);
        Wall(engine, root, "WallWest", new Vector3(0, 0, -HalfZ - WallThickness / 2), new Vector3(2 * HalfX, WallHeight, WallThickness), wallMat);
        Wall(engine, root, "WallEast", new Vector3(0, 0, HalfZ + WallThickness / 2), new Vector3(2 * HalfX, WallHeight, WallThickness), wallMat);

        // Cover: a broken centre line and offset blocks that make bank shots worth trying.
        Wall(engine, root, "Centre", new Vector3(0, 0, 0), new Vector3(8f, WallHeight, 1f), blockMat);
        foreach (float side in new[] { -1f, 1f })
        {
            Wall(engine, root, "Block", new Vector3(-6.5f, 0, 8f * side), new Vector3(1f, WallHeight, 6f), blockMat);
            Wall(engine, root, "Block", new Vector3(6.5f, 0, 8f * side), new Vector3(1f, WallHeight, 6f), blockMat);
            Wall(engine, root, "Pillar", new Vector3(0, 0, 11f * side), new Vector3(2f, WallHeight, 2f), blockMat);
            Wall(engine, root, "Stub", new Vector3(-2.5f * side, 0, 4.5f * side), new Vector3(4f, WallHeight, 1f), blockMat);
        }

        root.AddComponent<ArenaBounds>(b =>
        {
            b.min = new Vector3(-HalfX - WallThickness, 0f, -HalfZ - WallThickness);
            b.max = new Vector3(HalfX + WallThickness, WallHeight, HalfZ + WallThickness);
        });

        // Outer limits: anything that gets past the walls is removed.
        float lx = HalfX + 3f, lz = HalfZ + 3f;
        Limit(engine, root, new Vector3(-lx, 0, 0), new Vector3(1, 2, 2 * lz + 2));
        Limit(engine, root, new Vector3(lx, 0, 0), new Vector3(1, 2, 2 * lz + 2));
        Limit(engine, root, new Vector3(0, 0, -lz), new Vector3(2 * lx, 2, 1));
        Limit(engine, root, new Vector3(0, 0, lz), new Vector3(2 * lx, 2, 1));

        // Spawn points: player 1 on the near half (z below 0), facing the far half; player 2 the other way.
        var spawns = engine.CreateNode("SpawnPoints", root);
        foreach (float x in new[] { -7.5f, 0f, 7.5f })
        {
            random_spawn.AddPoint(engine, spawns, new Vector3(x, 0, -15f), 0f);
            random_spawn.AddPoint(engine, spawns, new Vector3(x, 0, 15f), 180f);
        }
        spawns.AddComponent<random_spawn>();

        var sun = engine.CreateNode("Sun", root);
        sun.EulerAngles = new Vector3(55, 300, 0);
        sun.AddComponent<DirectionalLight>();
        return root;
    }

    private static void Wall(Engine engine, Node parent, string name, Vector3 centre, Vector3 size, Material mat)
    {
        var n = engine.CreateNode(name, parent);
        n.Layer = Layers.Wall;
        n.Position = new Vector3(centre.X, size.Y / 2, centre.Z);
        n.LocalScale = size;
        var mr = n.AddComponent<MeshRenderer>();
        mr.Shape = MeshShape.Box;
        mr.Material = mat;
        mr.CastsShadow = true;
        var box = n.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        box.Bounciness = 1f;
        box.Friction = 0f;
    }

    private static void Limit(Engine engine, Node parent, Vector3 centre, Vector3 size)
    {
        var n = engine.CreateNode("ball_limit", parent);
        n.Layer = Layers.BallLimit;
        n.Position = centre;
        n.LocalScale = size;
        n.AddComponent<BoxCollider>().Size = Vector3.One;
    }
}
