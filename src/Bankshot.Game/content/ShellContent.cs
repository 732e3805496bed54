using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>The shells, their effects, the death explosions, sparks and track marks.</summary>
public static class ShellContent
{
    /// <summary>
    /// Reach of a normal shell's blast, measured to the nearest point of a tank's body. The blast only goes
    /// off when the shell's trigger touches a tank, so a small reach is enough to cover that tank, and it is
    /// kept below the 0.6 gap between a tank's nose and its fire point: a shot fired point-blank into an
    /// enemy never takes the shooter with it. The big shell reaches a little further.
    /// </summary>
    public const float NormalBlastRadius = 0.5f;
    public const float BigBlastRadius = 1.0f;

    /// <summary>
    /// How much larger than its touch radius a shell is drawn. At match distance a shell of true size is a dot
    /// of a few pixels; drawn a size up, with its rim around it, it reads at a glance. The big shell is drawn
    /// larger still, so it is never taken for a normal one: well over twice the normal shell's size on screen.
    /// </summary>
    public const float NormalDrawScale = 1.4f;
    public const float BigDrawScale = 1.5f;

    /// <summary>The solid balls of the normal and big shells: what bounces off the walls (and what the aim line sweeps).</summary>
    public const float NormalBall = 0.2f, BigBall = 0.42f;
    public static readonly Template NormalShell = new("NormalShell", e => BuildShell(e, "Shell", NormalBall, NormalBlastRadius, 400f, NormalDrawScale));

    public static readonly Template BigShell = new("BigShell", e => BuildShell(e, "BigShell", BigBall, BigBlastRadius, 700f, BigDrawScale));

    /// <summary>The little burst a shell shows just before it vanishes.</summary>
    public static readonly Template ShellEnd = new("ShellEnd", e =>
    {
        var n = e.CreateNode("ShellEnd");
        var p = n.AddComponent<ParticleEffect>();
        p.Burst = 12; p.StartSpeed = 2.5f; p.Lifetime = 0.3f; p.StartSize = 0.2f; p.Duration = 0.2f;
        p.StartColor = new Color(1f, 0.9f, 0.6f); p.EndColor = new Color(1f, 0.5f, 0.2f, 0f);
        var tint = n.AddComponent<ball_explation_color>();
        tint.exp = p;
        return n;
    });

    /// <summary>Sparks where two tanks scrape together.</summary>
    public static readonly Template Sparks = new("Sparks", e =>
    {
        var n = e.CreateNode("Sparks");
        var p = n.AddComponent<ParticleEffect>();
        p.Burst = 18; p.StartSpeed = 5f; p.Lifetime = 0.35f; p.StartSize = 0.12f; p.Duration = 0.2f; p.Gravity = 6f;
        p.StartColor = new Color(1f, 0.95f, 0.5f); p.EndColor = new Color(1f, 0.4f, 0f, 0f);
        return n;
    });

    /// <summary>Each tank's own ground ribbon for its track marks.</summary>
    public static readonly Template TrackMarks = new("TrackMarks", e =>
    {
        var n = e.CreateNode("TrackMarks");
        var marks = n.AddComponent<SkidMarks>();
        marks.Width = 0.32f;
        return n;
    });

    /// <summary>Two death explosions, so two deaths of the same tank need not look alike.</summary>
    public static readonly Template[] TankExplosions =
    {
        new("TankExplosionBurst", e => BuildExplosion(e, "TankExplosion", fireBurst: 60, smokeBurst: 24, sparkBurst: 20)),
        new("TankExplosionSmoky", e => BuildExplosion(e, "TankExplosion", fireBurst: 40, smokeBurst: 40, sparkBurst: 8)),
    };

    /// <summary>
    /// What makes a shell a shell, for every ball-shaped projectile: a fast body, a solid ball that bounces off
    /// walls and the arena's limits without losing speed, and a slightly larger trigger that only tanks touch
    /// (the ball passes through tanks; their hit is the trigger's business).
    /// </summary>
    /// <summary>What a shell's solid ball bounces off: walls, the arena's limits and plain scenery.</summary>
    public static LayerMask BallTouches => LayerMask.Of(Layers.Default, Layers.Wall, Layers.BallLimit);

    internal static void AddBallBody(Node root, float radius)
    {
        root.Layer = Layers.Shells;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 0.1f;
        body.IsBullet = true;
        body.Drag = 0f;
        body.FreezeRotation = true;
        var solid = root.AddComponent<SphereCollider>();
        solid.Radius = radius;
        solid.Bounciness = 1f;
        solid.Friction = 0f;
        solid.CollidesWith = BallTouches;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.Radius = radius + 0.1f;
        trigger.IsTrigger = true;
        trigger.CollidesWith = LayerMask.Of(Layers.Players);
    }

    private static Node BuildShell(Engine engine, string name, float radius, float blastRadius, float force, float drawScale)
    {
        var root = engine.CreateNode(name);
        AddBallBody(root, radius);
        float drawn = radius * drawScale;

        // A bright core (unlit, so it is as bright in the shade of a wall as in the open) ...
        var model = engine.CreateNode("Ball", root);
        model.LocalScale = new Vector3(drawn * 2f);
        var core = model.AddComponent<MeshRenderer>();
        core.Shape = MeshShape.Sphere;
        core.Material = new Material("shell core", Color.White) { Unlit = true };
        core.CastsShadow = true;
        // ... ringed by the shooter's colour on a dark edge: the edge reads on the pale ice, the colour and the
        // core on the dark forest floor. Both are flat discs at mid-height, seen from above as rings.
        var rim = Disc(engine, root, "Rim", drawn * 1.45f, 0.02f, new Material("shell rim", Color.White) { Unlit = true });
        Disc(engine, root, "Edge", drawn * 1.8f, 0f, new Material("shell edge", new Color(0.05f, 0.05f, 0.07f, 0.75f)) { Unlit = true });

        var glowNode = engine.CreateNode("Glow", root);
        var glow = glowNode.AddComponent<ParticleEffect>();
        glow.Looping = true; glow.PlayOnEnable = true; glow.Burst = 0; glow.RatePerSecond = 40f; glow.StartSpeed = 0f;
        glow.Lifetime = 0.1f; glow.StartSize = drawn * 4.5f; glow.EndSizeFactor = 0.8f; glow.Additive = true;

        // A short trail behind it in the arena's trail colour.
        var trail = engine.CreateNode("Trail", root);
        var t = trail.AddComponent<ParticleEffect>();
        t.Looping = true; t.PlayOnEnable = true; t.Burst = 0; t.RatePerSecond = 120f; t.StartSpeed = 0.2f;
        t.Lifetime = 0.22f; t.StartSize = drawn * 1.5f; t.EndSizeFactor = 0.15f;
        t.StartColor = new Color(0.9f, 0.9f, 0.9f, 0.8f); t.EndColor = new Color(1f, 1f, 1f, 0f);
        var tint = trail.AddComponent<ball_explation_color>();
        tint.exp = t;

        root.AddComponent<ShellLook>(l =>
        {
            l.core = core;
            l.rim = rim;
            l.glow = glow;
        });

        var audio = root.AddComponent<AudioSource>();
        audio.Volume = 0.6f;

        var shell = root.AddComponent<ball_bullet>();
        shell.m_TankMask = LayerMask.GetMask("Players");
        shell.m_ExplosionAudio = audio;
        shell.m_ExplosionRadius = blastRadius;
        shell.m_ExplosionForce = force;
        shell.clip = MatchSounds.ShellPop;
        shell.shell_effect = ShellEnd;
        return root;
    }

    /// <summary>A flat disc of the given radius around the shell's centre, raised a little to draw over the one below.</summary>
    private static MeshRenderer Disc(Engine engine, Node parent, string name, float radius, float lift, Material material)
    {
        var n = engine.CreateNode(name, parent);
        n.LocalPosition = new Vector3(0f, lift, 0f);
        n.LocalScale = new Vector3(radius * 2f, 0.02f, radius * 2f);
        var mr = n.AddComponent<MeshRenderer>();
        mr.Shape = MeshShape.Cylinder;
        mr.Material = material;
        mr.CastsShadow = false;
        return mr;
    }

    private static Node BuildExplosion(Engine engine, string name, int fireBurst, int smokeBurst, int sparkBurst)
    {
        var root = engine.CreateNode(name);
        var fire = root.AddComponent<ParticleEffect>();
        fire.Burst = fireBurst; fire.StartSpeed = 7f; fire.Lifetime = 0.7f; fire.StartSize = 0.7f; fire.EndSizeFactor = 1.8f;
        fire.Duration = 0.3f; fire.Drag = 3f;
        fire.StartColor = new Color(1f, 0.6f, 0.15f); fire.EndColor = new Color(0.6f, 0.1f, 0f, 0f);

        var smokeNode = engine.CreateNode("Smoke", root);
        var smoke = smokeNode.AddComponent<ParticleEffect>();
        smoke.Burst = smokeBurst; smoke.StartSpeed = 3f; smoke.Lifetime = 1.6f; smoke.StartSize = 0.9f; smoke.EndSizeFactor = 2.5f;
        smoke.Duration = 0.5f; smoke.Gravity = -1.5f; smoke.Drag = 2f;
        smoke.StartColor = new Color(0.3f, 0.3f, 0.3f, 0.8f); smoke.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);

        var sparkNode = engine.CreateNode("Debris", root);
        var sparks = sparkNode.AddComponent<ParticleEffect>();
        sparks.Burst = sparkBurst; sparks.StartSpeed = 10f; sparks.Lifetime = 0.9f; sparks.StartSize = 0.18f;
        sparks.Duration = 0.2f; sparks.Gravity = 12f; sparks.Drag = 0.5f;
        sparks.StartColor = new Color(1f, 0.9f, 0.4f); sparks.EndColor = new Color(1f, 0.3f, 0f, 0f);

        // The fire and the debris glow in the owner's colour; the smoke stays grey.
        var colour = root.AddComponent<explention>();
        colour.poof = new[] { fire, sparks };

        var audio = root.AddComponent<AudioSource>();
        audio.Clip = MatchSounds.Boom;
        audio.Volume = 0.9f;
        return root;
    }
}
