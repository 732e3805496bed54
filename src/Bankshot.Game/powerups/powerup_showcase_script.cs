using System.Collections;
using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>Plays the showcase's script: places the tanks and power-ups, then fires each special kind.</summary>
public partial class powerup_showcase_script : Behaviour
{
    private TankShooting? _one, _two;

    protected override void BeforeFirstFrame()
    {
        var spawns = Engine.Find("SpawnPoints");
        Vector3 a = new(-6, 0, -8), b = new(6, 0, 8);
        Quaternion ra = Quaternion.Identity, rb = Rotations.Yaw(180);
        if (spawns != null && spawns.ChildCount >= 2)
        {
            a = spawns.GetChild(0).Position; ra = spawns.GetChild(0).Rotation;
            var last = spawns.GetChild(spawns.ChildCount - 1);
            b = last.Position; rb = last.Rotation;
        }
        _one = Tank(TankContent.Player1, a, ra, 1);
        _two = Tank(TankContent.Player2, b, rb, 2);
        GameManager.p1 = _one;
        GameManager.p2 = _two;
        var cam = Camera.Main(Engine);
        if (cam != null)
        {
            var centre = a + (b - a) * 0.4f; // a little toward player 1, who fires most of the script
            cam.Node.Position = centre + LevelMap.FromScreen(new Vector3(0, 34f, -12f)); // seen as in a match
            cam.Node.Rotation = Rotations.LookRotation(centre - cam.Node.Position);
        }

        var points = bonus_spawn.spawn;
        var kinds = new[] { TankShooting.bullet_types.Shrapnel, TankShooting.bullet_types.Guided, TankShooting.bullet_types.Laser, TankShooting.bullet_types.Big };
        var models = new kind_model_set();
        foreach (var w in WeaponCatalog.All)
            if (w.PowerupModel != null) models.Set(w.Kind, w.PowerupModel());
        var holder = Engine.CreateNode("Bonus Parent");
        for (int i = 0; i < kinds.Length && points != null && i < points.positions.Count; i++)
        {
            var node = Instantiate(PowerupModels.Bonus);
            node.SetParent(holder, keepWorld: false);
            node.GetComponent<bonus>()!.type = kinds[i];
            Instantiate(models.For(kinds[i])!).SetParent(node, keepWorld: false);
        }
        _standIn = PhysicsIsMissing();
        StartSequence(Script());
    }

    /// <summary>
    /// Where the physics world does not move bodies (a build without it), the stage moves its shells and
    /// fragments itself, straight along their heading, so the shots still fly for the camera.
    /// </summary>
    protected override void EveryFrame()
    {
        // The stage's tanks get straight back up after a hit, so every shot of the script is fired.
        if (_one != null && !_one.Node.ActiveSelf) _one.Node.SetActive(true);
        if (_two != null && !_two.Node.ActiveSelf) _two.Node.SetActive(true);
        var holder = GameManager.bullet_parent;
        if (holder == null || !_standIn) return;
        _bodies.Clear();
        holder.GetComponentsInChildren(_bodies);
        foreach (var body in _bodies)
        {
            var shell = body.GetComponent<ball_bullet>();
            if (shell == null || body.IsKinematic) continue;
            float speed = body.GetComponent<sharapnel_out>() != null || shell.shoting != null ? TankContent.TemplateLaunchSpeed : sharapnel_position.FragmentSpeed;
            body.Node.Position += body.Node.Forward * speed * Time.FrameDeltaTime;
        }
    }

    private readonly List<Rigidbody> _bodies = new();
    private bool _standIn;

    /// <summary>True when a body given a velocity does not keep it: no physics world is moving bodies.</summary>
    private bool PhysicsIsMissing()
    {
        var probe = Engine.CreateNode("physics probe");
        var body = probe.AddComponent<Rigidbody>();
        probe.AddComponent<SphereCollider>();
        body.Velocity = new System.Numerics.Vector3(1, 0, 0);
        bool missing = body.Velocity == System.Numerics.Vector3.Zero;
        probe.Destroy();
        return missing;
    }

    private TankShooting Tank(Template template, Vector3 at, Quaternion facing, int player)
    {
        var node = Instantiate(template, at, facing);
        var colour = Palette.TankColors[player - 1];
        foreach (var r in node.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Material == null || !r.Material.Name.StartsWith("keep", StringComparison.Ordinal)) r.Color = colour;
        var move = node.GetComponent<TankMovement>();
        if (move != null) move.Enabled = false;
        var gun = node.GetComponent<TankShooting>()!;
        gun.m_PlayerNumber = player;
        gun.shell_color = colour;
        // Shells and fragments bounce about the small stage; they should not end the show.
        var health = node.GetComponent<TankHealth>();
        if (health != null) health.m_StartingHealth = health.m_CurrentHealth = 1e9f;
        return gun;
    }

    private IEnumerator Script() => new ScriptSteps(this);

    private sealed class ScriptSteps : SequenceSteps
    {
        private static readonly Wait Half = new(0.5f), Two = new(2f), OneAndHalf = new(1.5f);
        private readonly powerup_showcase_script _show;

        public ScriptSteps(powerup_showcase_script show) => _show = show;

        public override bool MoveNext()
        {
            switch (At)
            {
                case 0:
                    return WaitOn(Half, 1);
                case 1:
                    Shoot(_show._one, TankShooting.bullet_types.Shrapnel);
                    // A shorter life than in play, so the burst happens inside the picture.
                    foreach (var s in GameManager.bullet_parent!.GetComponentsInChildren<sharapnel_out>())
                        if (s.bullet != null) s.bullet.m_MaxLifeTime = 0.9f;
                    return WaitOn(Two, 2);
                case 2:
                    Shoot(_show._two, TankShooting.bullet_types.Guided);
                    return WaitOn(Two, 3);
                case 3:
                    Shoot(_show._one, TankShooting.bullet_types.Laser);
                    return WaitOn(OneAndHalf, 4);
                case 4:
                    End();
                    Shoot(_show._two, TankShooting.bullet_types.Big);
                    return false;
                default:
                    return false;
            }
        }
    }

    private static void Shoot(TankShooting? gun, TankShooting.bullet_types kind)
    {
        if (gun == null || gun.IsDestroyed) return;
        gun.bullet_type = kind;
        gun.chance_muzzle(kind);
        gun.Fire();
    }
}
