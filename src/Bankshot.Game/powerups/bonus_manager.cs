using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The power-up spawner, on the match controller's node. A random clock creates power-ups one at a time on
/// free spawn points while a round is played; each carries one of the special weapon kinds, drawn by the
/// weights of <see cref="WeaponCatalog"/> (the four with equal odds). In the one-player hard match it also sends the first AI tank after the power-ups of the kinds it hunts (the laser and the missile).
/// </summary>
public partial class bonus_manager : Behaviour
{
    /// <summary>Stopping distance of an AI tank hunting a power-up: it must drive right over it.</summary>
    public const float HuntStoppingDistance = 0f;
    /// <summary>Stopping distance of an AI tank going back to player 1: it keeps shooting range.</summary>
    public const float ChaseStoppingDistance = 5f;

    public float random_time;
    public Template? bonus_template;
    public float max_time = 8f;
    public AudioSource? audio;
    public AudioClip? spawn_effect;
    public Node? parent;
    public kind_model_set kind_models = new();
    public GameManager? manager;
    [ClassSlot] public static partial bonus_manager? mngr { get; set; }

    /// <summary>Raised when a tank takes a power-up (for observers such as the match transcript).</summary>
    public event Action<TankShooting, TankShooting.bullet_types>? PickedUp;
    /// <summary>Raised when a power-up has been created, with its kind already drawn.</summary>
    public event Action<bonus>? Spawned;

    protected override void Created()
    {
        mngr = this;
        manager = GetComponent<GameManager>();
    }

    protected override void BeforeFirstFrame()
    {
        audio = Node.AddComponent<AudioSource>();
        audio.Volume = 0.7f;
        random_time = Random.Range(0f, max_time);
        parent = Engine.CreateNode("Bonus Parent");
    }

    /// <summary>One step of the spawn clock; the live spawn-point list calls it once a frame.</summary>
    public void start()
    {
        var points = bonus_spawn.spawn;
        if (points == null || points.spawned_count.Count >= points.positions.Count) return;
        if (manager != null && manager.ending) return;
        if (random_time > 0f)
        {
            random_time -= Time.FrameDeltaTime;
            return;
        }
        random_bonus();
        random_time = Random.Range(0f, max_time);
    }

    /// <summary>Creates one power-up; it finds its own spawn point before its first frame.</summary>
    public void random_bonus()
    {
        if (bonus_template == null) return;
        if (parent == null || parent.IsDestroyed) parent = Engine.CreateNode("Bonus Parent");
        var node = Instantiate(bonus_template);
        node.SetParent(parent, keepWorld: false);
        var power = node.GetComponent<bonus>();
        var kind = WeaponCatalog.DrawPowerup(Random);
        if (power != null) power.type = kind;
        audio?.PlayOneShot(spawn_effect);

        if (manager != null && manager.AI && manager.hard)
        {
            if (WeaponCatalog.Of(kind) is { HardAiHunts: true })
                Retarget(node, HuntStoppingDistance);
            else if (GameManager.p1 != null)
                Retarget(GameManager.p1.Node, ChaseStoppingDistance);
        }

        var model = kind_models.For(kind);
        if (model != null) Instantiate(model).SetParent(node, keepWorld: false);
        if (power != null) Spawned?.Invoke(power);
    }

    /// <summary>Points the first AI tank's waypoint 0 at <paramref name="target"/>.</summary>
    internal static void Retarget(Node target, float stoppingDistance)
    {
        var tank = GameManager.p2;
        if (tank == null || tank.IsDestroyed) return;
        var brain = tank.GetComponent<StateController>();
        if (brain == null) return;
        // The round loop puts player 1's tank into the hard AI's list; should it be empty all the same,
        // the target becomes its only waypoint rather than failing the spawn.
        if (brain.wayPointList.Count > 0) brain.wayPointList[0] = target;
        else brain.wayPointList.Add(target);
        var agent = brain.navMeshAgent ?? tank.GetComponent<NavAgent>();
        if (agent != null) agent.StoppingDistance = stoppingDistance;
    }

    internal void RaisePickedUp(TankShooting tank, TankShooting.bullet_types kind) => PickedUp?.Invoke(tank, kind);
}
