using System.Numerics;
using Bankshot.Platform;
using Complete;
using Kind = Complete.TankShooting.bullet_types;

namespace Bankshot.Game;

/// <summary>
/// The shrapnel shell: one shell from the big fire point, a big glowing ball that turns from pale to deep red
/// as it flies; at its burst a flash and a crack send eight hot fragments out in a ring. It is no shell of the
/// tank's own (no colour, nothing back to the magazine). Its power-up shows a red spiked ball.
/// </summary>
public static class ShrapnelWeapon
{
    public static readonly Color Colour = new(0.95f, 0.22f, 0.12f);

    public static readonly WeaponEntry Entry = new()
    {
        Kind = Kind.Shrapnel,
        Key = "Shrapnel",
        Name = "shrapnel",
        Delivery = Delivery.Shell,
        FromBigFirePoint = true,
        Clip = s => s.m_bigclip,
        Flash = true,
        Projectile = () => Shell ?? ShellContent.BigShell,
        ShellRadius = ShellBall,
        ShellLife = ShellLife,
        Barrel = Barrel,
        PowerupWeight = 1,
        PowerupModel = () => Model,
        HeldMark = ("shrapnel", Colour, "SHRAPNEL"),
    };

    /// <summary>The shrapnel shell's barrel: three short tubes on a drum.</summary>
    public static Node Barrel(Engine engine, Node barrels, Material metal)
    {
        var shrapnel = engine.CreateNode("ShrapnelBarrel", barrels);
        for (int i = -1; i <= 1; i++)
            Primitives.Part(engine, shrapnel, "Tube", MeshShape.Cylinder, new Vector3(0.16f * i, 0, 0.8f), new Vector3(0.13f, 0.9f, 0.13f), metal, Rotations.FromEuler(90, 0, 0));
        Primitives.Part(engine, shrapnel, "Drum", MeshShape.Sphere, new Vector3(0, 0, 0.5f), new Vector3(0.42f, 0.42f, 0.42f), metal);
        return shrapnel;
    }

    public static readonly Template Model = new("BonusModelShrapnel", e =>
    {
        var top = e.CreateNode("ShrapnelModel");
        var root = PowerupModels.Lifted(e, top);
        var red = new Material("bonus shrapnel", Colour) { Emission = 0.5f };
        var spike = new Material("bonus shrapnel spike", new Color(1f, 0.6f, 0.2f)) { Emission = 0.6f };
        Primitives.Part(e, root, "Core", MeshShape.Sphere, Vector3.Zero, new Vector3(0.6f), red);
        PowerupModels.KindRing(e, root, Colour);
        for (int i = 0; i < 8; i++)
        {
            var dir = Rotations.Yaw(45f * i);
            Primitives.Part(e, root, "Spike", MeshShape.Cone, Vector3.Transform(new Vector3(0, 0, 0.42f), dir), new Vector3(0.2f, 0.36f, 0.2f), spike,
                dir * Rotations.FromEuler(90, 0, 0));
        }
        return top;
    });

    // ------------------------------------------------------------------ what it puts in the arena

    /// <summary>The shrapnel shell bursting: a sharp crack with a rattle of fragments.</summary>
    public static AudioClip BurstClip => Synth.Get("shrapnel_burst", () => Synth.Mix(
        Synth.Noise(0.5f, t => MathF.Min(1f, t * 400f) * MathF.Exp(-7f * t), 0.7f, 0.8f, 62),
        Synth.Noise(0.5f, t => (MathF.Sin(t * 180f) > 0.3f ? 0.6f : 0.1f) * MathF.Exp(-5f * t), 0.95f, 0.3f, 63),
        Synth.Tone(0.3f, t => 220f - 300f * t, Synth.Pluck(0.15f), Synth.Wave.Square, 0.15f)));

    /// <summary>The shrapnel shell's life: it bursts 0.2 s before its end, well out in the arena.</summary>
    public const float ShellLife = 1.6f;
    /// <summary>The shrapnel shell's solid ball, a little bigger than a normal shell's.</summary>
    public const float ShellBall = 0.3f;
    /// <summary>Launch points around the burst.</summary>
    public const int FragmentCount = 8;
    /// <summary>Radius of the ring the fragments start on: just clear of the burst's centre.</summary>
    public const float RingRadius = 0.45f;

    public static readonly Template Fragment = new("ShrapnelFragment", e => BuildFragment(e));
    public static readonly Template Spawner = new("ShrapnelSpawner", e => BuildSpawner(e));
    public static readonly Template Shell = new("ShrapnelShell", e => BuildShell(e));

    private static Node BuildShell(Engine engine)
    {
        var root = Ball(engine, "ShrapnelShell", ShellBall, 0.8f, new Material("shrapnel shell", new Color(1f, 0.6f, 0.6f)) { Emission = 0.7f },
            trailColour: new Color(1f, 0.35f, 0.25f, 0.7f), trailRate: 40f);
        var shell = root.GetComponent<ball_bullet>()!;
        shell.m_MaxLifeTime = ShellLife;
        shell.m_ExplosionForce = 600f;
        root.AddComponent<sharapnel_out>(s => s.pos = Spawner);
        return root;
    }

    private static Node BuildFragment(Engine engine)
    {
        var root = Ball(engine, "Fragment", 0.14f, 0.5f, new Material("shrapnel fragment", new Color(1f, 0.45f, 0.15f)) { Emission = 0.9f },
            trailColour: new Color(1f, 0.6f, 0.2f, 0.6f), trailRate: 30f, shadow: false); // eight shadows would blot the burst
        root.GetComponent<ball_bullet>()!.m_MaxLifeTime = sharapnel_position.FragmentLife;
        return root;
    }

    private static Node BuildSpawner(Engine engine)
    {
        var root = engine.CreateNode("ShrapnelSpawner");
        var points = new List<Node>(FragmentCount);
        for (int i = 0; i < FragmentCount; i++)
        {
            // Evenly round the circle, each pointing straight out from the centre.
            float yaw = 360f / FragmentCount * i;
            var p = engine.CreateNode("LaunchPoint" + i, root);
            p.LocalRotation = Rotations.Yaw(yaw);
            p.LocalPosition = Vector3.Transform(new Vector3(0, 0, RingRadius), p.LocalRotation);
            points.Add(p);
        }
        var flash = engine.CreateNode("Flash", root).AddComponent<ParticleEffect>();
        flash.PlayOnEnable = true; flash.Burst = 40; flash.StartSpeed = 9f; flash.Lifetime = 0.35f; flash.Duration = 0.1f;
        flash.StartSize = 0.45f; flash.EndSizeFactor = 0.3f; flash.Drag = 4f;
        flash.StartColor = new Color(1f, 0.75f, 0.3f); flash.EndColor = new Color(1f, 0.2f, 0f, 0f);
        var smoke = engine.CreateNode("Smoke", root).AddComponent<ParticleEffect>();
        smoke.PlayOnEnable = true; smoke.Burst = 16; smoke.StartSpeed = 2f; smoke.Lifetime = 1.1f; smoke.Duration = 0.2f;
        smoke.StartSize = 0.6f; smoke.EndSizeFactor = 2.2f; smoke.Gravity = -1f; smoke.Drag = 2f;
        smoke.StartColor = new Color(0.35f, 0.3f, 0.3f, 0.7f); smoke.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);

        var audio = root.AddComponent<AudioSource>();
        audio.Clip = BurstClip;
        audio.Volume = 0.9f;
        root.AddComponent<sharapnel_position>(s =>
        {
            s.pos = points;
            s.normal_ball = Fragment;
        });
        return root;
    }

    /// <summary>A shell body like the normal one: a bouncing solid ball, a tank-only trigger, a model and a trail.</summary>
    private static Node Ball(Engine engine, string name, float radius, float blastRadius, Material material, Color trailColour, float trailRate,
        bool shadow = true)
    {
        var root = engine.CreateNode(name);
        ShellContent.AddBallBody(root, radius);

        var model = Primitives.Part(engine, root, "Ball", MeshShape.Sphere, Vector3.Zero, new Vector3(radius * 2f), material);
        model.GetComponent<MeshRenderer>()!.CastsShadow = shadow;

        var trail = engine.CreateNode("Trail", root).AddComponent<ParticleEffect>();
        trail.Looping = true; trail.PlayOnEnable = true; trail.Burst = 0; trail.RatePerSecond = trailRate; trail.StartSpeed = 0.3f;
        trail.Lifetime = 0.3f; trail.StartSize = radius * 1.4f; trail.EndSizeFactor = 0.1f;
        trail.StartColor = trailColour; trail.EndColor = new Color(1f, 0.5f, 0.2f, 0f);

        var audio = root.AddComponent<AudioSource>();
        audio.Volume = 0.6f;
        root.AddComponent<ball_bullet>(b =>
        {
            b.m_TankMask = LayerMask.GetMask("Players");
            b.m_ExplosionAudio = audio;
            b.m_ExplosionRadius = blastRadius;
            b.m_ExplosionForce = 400f;
            b.clip = MatchSounds.ShellPop;
            b.shell_effect = ShellContent.ShellEnd;
        });
        return root;
    }
}
