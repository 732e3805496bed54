using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The one-player survival mode: owns the kill and heart counters and their labels, adds an AI tank every
/// round the player wins, drops heart pickups at random moments, and flashes player 1's tank when a hit is
/// absorbed by a heart.
/// </summary>
public partial class round_controller : Behaviour
{
    [ClassSlot] public static partial round_controller? rc { get; set; }

    /// <summary>At first the record naming the AI tank template; afterwards the record of the AI tank added last.</summary>
    public TankManager m_tank = new();
    public int kills;
    public Template? instance;
    /// <summary>The match camera rig (its framing centre is copied into <see cref="average_pos"/>).</summary>
    public CameraControl? cam;
    public Vector3 average_pos;
    public int health = 5;
    public Template? heart;
    /// <summary>Seconds to the next heart; its starting value is the longest wait between hearts.</summary>
    public float heart_second = 10f;
    public float second_first;
    public AudioSource? defence;
    public Label? healt_write;
    public Color flash_color = Color.White;
    public Color orginal = Color.White;
    public bool flash;
    public Label? killTxt;
    public float counter = 0.5f;
    public bool color_;
    public bool first_;
    public int chance_count;

    /// <summary>Where hearts are put (the match scene's root by default).</summary>
    public Node? heart_parent;

    protected override void Created()
    {
        rc = this;
        second_first = heart_second;
        instance = m_tank?.tank_template;
        defence?.Stop();
    }

    protected override void BeforeFirstFrame()
    {
        heart_second = Random.Range(2f, second_first);
        health = 5;
        if (healt_write != null) healt_write.Text = "5";
        // The colour player 1's tank is painted with, so a flash always ends on it: a missing or damaged
        // stored colour gives the player's usual one, as it does for the tank itself.
        orginal = PlayerColors.ForPlayer(Engine.Store, 1);
    }

    protected override void EveryFrame()
    {
        if (healt_write != null) healt_write.Text = health <= 0 ? "0" : health.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (killTxt != null) killTxt.Text = kills.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (cam != null) average_pos = cam.center_pos;

        var gm = GameManager.manager;
        if (gm != null && !gm.ending)
        {
            if (heart_second > 0f) heart_second -= Time.DeltaTime;
            else
            {
                SpawnHeart();
                heart_second = Random.Range(2f, second_first);
            }
        }

        if (flash) FlashStep();
    }

    /// <summary>Adds one more AI tank on a random second-player spawn point. It joins the round once <see cref="get_waypoint"/> hands it its patrol.</summary>
    public void tank_spawn()
    {
        var gm = GameManager.manager;
        if (gm == null || instance == null) return;
        var points = gm.p2_spawn_position;
        if (points == null || points.Count == 0) return;
        // The crowd stops growing at what the coming arena's far half holds, each tank clear of the next:
        // past that, rounds of hundreds of tanks that kill each other in seconds never end the match.
        if (scene_manager.manager?.LoadingMap() is { } map && gm.m_Tanks.Count - 1 >= FarHalfHolds(map)) return;
        var record = new TankManager { tank_template = instance };
        m_tank = record;
        var point = points[Random.Range(0, points.Count)];
        record.m_Instance = Instantiate(instance, SpawnSpot.Free(Engine, point.Position, (Node?)null), point.Rotation);
        record.m_PlayerNumber = 2;
        record.Setup();
    }

    // What each arena's far half holds, worked out once per arena of the match (about a millisecond each).
    private readonly Dictionary<string, int> _holds = new();

    private int FarHalfHolds(LevelMap map)
    {
        if (!_holds.TryGetValue(map.Name, out int n)) _holds[map.Name] = n = SpawnSpot.FarHalfHolds(map);
        return n;
    }

    /// <summary>Gives the tank added last its patrol list, wakes it, and enters it into the match's tank list.</summary>
    public void get_waypoint(List<Node>? waypoint)
    {
        var record = m_tank;
        var tank = record?.m_Instance;
        var gm = GameManager.manager;
        if (tank == null || gm == null) return;
        // No tank was added this round (the crowd is as large as the arena holds): the last one is in already.
        if (gm.m_Tanks.Contains(record!)) return;
        var brain = tank.GetComponent<StateController>();
        if (brain != null)
        {
            if (waypoint != null) brain.wayPointList = waypoint;
            brain.SetupAI(true, waypoint);
            brain.aiActive = true;
            // It joins a round already under way: the round start has just freed the other tanks' bodies
            // but not this one's, which is not in the match's list yet. Left kinematic it could not be
            // pushed by shots or tanks for its whole first round.
            var body = tank.GetComponent<Rigidbody>();
            if (body != null) body.IsKinematic = false;
        }
        if (!gm.m_Tanks.Contains(record!)) gm.m_Tanks.Add(record!);
    }

    /// <summary>Ends a hit flash: the tank shows its own colour again.</summary>
    public void flash_reset()
    {
        flash = false;
        PaintPlayerTank(orginal);
        counter = 0.5f;
        chance_count = 0;
    }

    /// <summary>Drops a heart at a random point of the rectangle between the arena's centre and player 1's tank.</summary>
    public Node? SpawnHeart()
    {
        if (heart == null) return null;
        var node = Instantiate(heart, Vector3.Zero, Quaternion.Identity, heart_parent);
        var p1 = GameManager.p1;
        var at = p1 != null ? p1.Node.Position : Vector3.Zero;
        float r1 = Random.Value, r2 = Random.Value;
        node.Position = new Vector3(r1 * at.X, node.Position.Y, r2 * at.Z);
        return node;
    }

    // Blinks the flash colour twice: the phase flips on pacing ticks (every 0.04 s of the countdown), at most
    // four times, then the tank holds its own colour until flash_reset.
    private void FlashStep()
    {
        counter -= Time.DeltaTime;
        int k = (int)(counter * 100f);
        if (k % 4 != 0) first_ = false;
        else if (!first_)
        {
            first_ = true;
            if (chance_count <= 3)
            {
                chance_count++;
                color_ = !color_;
            }
        }
        PaintPlayerTank(color_ ? flash_color : orginal);
    }

    /// <summary>Tank materials named with this prefix keep their own colour when the tank is painted.</summary>
    public const string KeepOwnLook = "keep:";

    private static void PaintPlayerTank(Color color)
    {
        var p1 = GameManager.p1;
        if (p1 == null) return;
        // Tracks, barrels and lights keep their own look, as when the tank was painted at spawn.
        foreach (var r in p1.Node.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Material == null || !r.Material.Name.StartsWith(KeepOwnLook, StringComparison.Ordinal))
                r.Color = color;
    }
}
