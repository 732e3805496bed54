using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Support;

/// <summary>
/// The smallest match for the power-ups: a "GameManager" node whose match controller is held still (its
/// flags are set by hand), the spawner beside it, spawn points, and tanks on the "Players" layer that are
/// put into the controller's slots. Contacts are delivered by hand, as the physics step would.
/// </summary>
internal sealed class PowerupWorld : IDisposable
{
    public PowerupWorld(int points = 3, float maxTime = 0f, int seed = 1, bool withManager = true)
    {
        World = new TestWorld(seed);
        var e = World.Engine;
        GmNode = e.CreateNode("GameManager");
        if (withManager) Gm = GmNode.AddComponent<GameManager>(g => g.Enabled = false);
        PowerupContent.AddBonusManager(e, GmNode);
        Spawner = GmNode.GetComponent<bonus_manager>()!;
        Spawner.max_time = maxTime;
        GameManager.bullet_parent = e.CreateNode("bullet_parent");

        SpawnNode = e.CreateNode("BonusPoints");
        for (int i = 0; i < points; i++)
            bonus_spawn.AddPoint(e, SpawnNode, new Vector3(-8 + 8 * i, 0, 5), 30f * i);
        Points = SpawnNode.AddComponent<bonus_spawn>();
    }

    public TestWorld World { get; }
    public Engine Engine => World.Engine;
    public Node GmNode { get; }
    public GameManager? Gm { get; }
    public bonus_manager Spawner { get; }
    public Node SpawnNode { get; }
    public bonus_spawn Points { get; }

    public List<bonus> PowerUps() =>
        Spawner.parent == null ? new List<bonus>() : Spawner.parent.GetComponentsInChildren<bonus>(includeInactive: true);

    /// <summary>A tank body on the "Players" layer with a weapon and hit points, at a position.</summary>
    public TankShooting Tank(string name, Vector3 at, int player = 1, bool ai = false)
    {
        var root = Engine.CreateNode(name);
        root.Layer = Layers.Players;
        root.Position = at;
        root.AddComponent<Rigidbody>().IsKinematic = true;
        root.AddComponent<BoxCollider>();
        root.AddComponent<TankHealth>();
        var barrels = Engine.CreateNode("Barrels", root);
        var gun = root.AddComponent<TankShooting>(g =>
        {
            g.m_PlayerNumber = player;
            foreach (var entry in WeaponCatalog.All)
                g.muzzle.Set(entry.Kind, Engine.CreateNode(entry.Kind.ToString().ToLowerInvariant(), barrels));
        });
        if (ai)
        {
            root.AddComponent<NavAgent>().Enabled = false;
            var brain = root.AddComponent<StateController>(b => b.Enabled = false);
            brain.navMeshAgent = root.GetComponent<NavAgent>();
        }
        if (player == 1) GameManager.p1 = gun;
        else GameManager.p2 = gun;
        return gun;
    }

    /// <summary>Steps until the next power-up stands on its point; returns it.</summary>
    public bonus NextPowerUp()
    {
        int before = Points.spawned_count.Count;
        Assert.True(World.Until(() => Points.spawned_count.Count > before, 60f), "no power-up appeared");
        return PowerUps().Last(b => b.point_index >= 0 && !b.IsDestroyed);
    }

    /// <summary>Delivers a trigger entry of <paramref name="other"/>'s body to every behaviour on <paramref name="node"/>.</summary>
    public static void Enter(Node node, Node other)
    {
        var collider = other.GetComponent<Collider>()!;
        foreach (var c in node.Components.ToArray()) c.OnTriggerEntry(collider);
    }

    public void Dispose() => World.Dispose();
}
