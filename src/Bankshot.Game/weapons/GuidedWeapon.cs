using System.Numerics;
using Bankshot.Platform;
using Complete;
using Kind = Complete.TankShooting.bullet_types;

namespace Bankshot.Game;

/// <summary>
/// The guided missile: the launcher under the tank (tag "Shooter") is switched on and fires one missile (a white
/// body, red nose and fins, a flame trail) that homes on the red target marker riding on the opponent; its
/// explosion's brief solid blast kills a tank in its reach. An AI tank launches it as soon as it has one, and the
/// hard AI hunts its power-ups. Its power-up shows a white rocket with a red nose over a cyan ring.
/// </summary>
public static class GuidedWeapon
{
    public static readonly Color Colour = new(0.3f, 0.9f, 1f);
    public static readonly Color MissileWhite = new(0.95f, 0.95f, 0.92f);

    public static readonly WeaponEntry Entry = new()
    {
        Kind = Kind.Guided,
        Key = "Guided",
        Name = "missile",
        Delivery = Delivery.Launcher,
        Clip = s => s.m_misilleclip,
        Barrel = Barrel,
        Part = (engine, tank) => AddLauncher(engine, tank).GetComponent<ShootImprovedTracer>(),
        PowerupWeight = 1,
        PowerupModel = () => Model,
        HeldMark = ("missile", Colour, "MISSILE"),
        HardAiHunts = true,
        AiFires = AiFire.AtOnce,
    };

    /// <summary>The missile launcher's barrel: a pod with two missile tips.</summary>
    public static Node Barrel(Engine engine, Node barrels, Material metal)
    {
        var guided = engine.CreateNode("GuidedBarrel", barrels);
        Primitives.Part(engine, guided, "Pod", MeshShape.Box, new Vector3(0, 0.05f, 0.55f), new Vector3(0.62f, 0.32f, 0.8f), metal);
        for (int i = 0; i < 2; i++)
            Primitives.Part(engine, guided, "Tip", MeshShape.Cone, new Vector3(-0.15f + 0.3f * i, 0.05f, 1.0f), new Vector3(0.2f, 0.25f, 0.2f), metal, Rotations.FromEuler(90, 0, 0));
        return guided;
    }

    public static readonly Template Model = new("BonusModelGuided", e =>
    {
        var top = e.CreateNode("GuidedModel");
        var holder = PowerupModels.Lifted(e, top);
        PowerupModels.KindRing(e, holder, Colour);
        var root = e.CreateNode("Rocket", holder);
        root.LocalRotation = Rotations.FromEuler(-30, 0, 0); // nose up: it reads as a rocket at once
        var white = new Material("bonus missile", MissileWhite) { Emission = 0.2f };
        var red = new Material("bonus missile nose", new Color(0.9f, 0.1f, 0.1f)) { Emission = 0.4f };
        root.LocalScale = new Vector3(1.75f);
        Primitives.Part(e, root, "Body", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.22f, 0.6f, 0.22f), white, Rotations.FromEuler(90, 0, 0));
        Primitives.Part(e, root, "Nose", MeshShape.Cone, new Vector3(0, 0, 0.4f), new Vector3(0.22f, 0.22f, 0.22f), red, Rotations.FromEuler(90, 0, 0));
        for (int i = 0; i < 4; i++)
        {
            var q = Rotations.FromEuler(0, 0, 90f * i);
            Primitives.Part(e, root, "Fin", MeshShape.Box, Vector3.Transform(new Vector3(0.14f, 0, -0.24f), q), new Vector3(0.14f, 0.03f, 0.16f), red, q);
        }
        return top;
    });

    // ------------------------------------------------------------------ what it puts in the arena

    /// <summary>The missile's beep: one short high blip, played every other tenth of a second.</summary>
    public static AudioClip BeepClip => Synth.Get("missile_beep", () =>
        Synth.Tone(0.08f, _ => 1760f, Synth.Sustain(0.08f, 0.006f), Synth.Wave.Square, 0.09f));

    /// <summary>The missile's detonation: a punchy boom, shorter than a tank's death.</summary>
    public static AudioClip BoomClip => Synth.Get("missile_boom", () => Synth.Mix(
        Synth.Noise(0.9f, t => MathF.Min(1f, t * 300f) * MathF.Exp(-4.5f * t), 0.15f, 0.9f, 64),
        Synth.Tone(0.6f, t => 110f - 70f * t, Synth.Pluck(0.4f), Synth.Wave.Sine, 0.45f)));

    /// <summary>Forward step per frame × 100: 0.3 units a frame, 18 units a second at 60 frames.</summary>
    public const float MissileSpeed = 30f;
    /// <summary>Homing rate: a clear curve toward the marker, yet a tank that jinks can make it miss.</summary>
    public const int MissileLookSpeed = 5;
    /// <summary>Straight flight first, so the missile leaves its own tank behind before it turns.</summary>
    public const float MissileTimeTillTrack = 0.35f;
    /// <summary>
    /// Detonates this close to the marker. The marker lies on the ground and the missile flies at barrel
    /// height (0.85), so this leaves about 1.1 across the ground: the blast then reaches into the tank's outline
    /// from any side.
    /// </summary>
    public const float MissileProximity = 1.4f;
    public const int MissileTimeTillExpire = 5;
    /// <summary>
    /// Seconds after launch before a missile heeds the marker or a shell: about two units of flight, so an
    /// opponent nose to nose or a shell just leaving the barrel does not set it off beside its own tank.
    /// Walls and tanks it runs into count from the start; a missile never passes through anything solid.
    /// </summary>
    public const float MissileArmingTime = 0.1f;
    /// <summary>
    /// Launcher position just in front of the tank's nose (0.95 from the centre), at barrel height; the
    /// missile's body (0.22) starts clear of the tank's own.
    /// </summary>
    public static readonly Vector3 LauncherOffset = new(0, 0.85f, 1.2f);
    /// <summary>
    /// Reach of the blast's killing ball, measured to the nearest point of a tank. Against a wall it takes a
    /// tank whose nose is within about half a unit of where the missile struck: the shooter only when it fired
    /// with its nose on that wall. From the proximity radius it still reaches into the target from any side.
    /// </summary>
    public const float BlastRadius = 0.6f;
    /// <summary>
    /// Seconds the killing ball lasts: a blast, not a minefield. Two physics steps, so a tank in reach is
    /// caught, but one driving at full speed covers only 0.4 before it is gone. The fire and smoke linger on.
    /// </summary>
    public const float BlastTime = 0.04f;

    public static readonly Template Missile = new("Missile", e => BuildMissile(e));
    public static readonly Template Marker = new("TargetMarker", e => BuildMarker(e));
    public static readonly Template Explosion = new("MissileExplosion", e => BuildExplosion(e));

    /// <summary>Adds the launcher, switched off, under a tank.</summary>
    public static Node AddLauncher(Engine engine, Node tank)
    {
        ArgumentNullException.ThrowIfNull(tank);
        var node = engine.CreateNode("MissileLauncher", tank);
        node.Tag = ShootImprovedTracer.ShooterTag;
        node.LocalPosition = LauncherOffset;
        node.AddComponent<ShootImprovedTracer>(l =>
        {
            l.Miss = Missile;
            l.Target_ = Marker;
        });
        node.SetActive(false);
        return node;
    }

    private static Node BuildMissile(Engine engine)
    {
        var root = engine.CreateNode("Missile");
        root.Layer = Layers.Shells;
        // Moved by its node every frame; the body lets tanks feel it.
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 0.2f;
        var solid = root.AddComponent<SphereCollider>();
        solid.Radius = 0.22f;
        solid.CollidesWith = LayerMask.Of(Layers.Default, Layers.Players, Layers.Wall, Layers.BallLimit);

        var white = new Material("missile body", MissileWhite) { Emission = 0.25f };
        var red = new Material("missile nose", new Color(0.9f, 0.12f, 0.1f)) { Emission = 0.4f };
        // The model is drawn a size up from its touch radius so that it reads in flight at match distance.
        var model = engine.CreateNode("Model", root);
        model.LocalScale = new Vector3(1.5f);
        Primitives.Part(engine, model, "Body", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.2f, 0.55f, 0.2f), white, Rotations.FromEuler(90, 0, 0))
            .GetComponent<MeshRenderer>()!.CastsShadow = true;
        Primitives.Part(engine, model, "Nose", MeshShape.Cone, new Vector3(0, 0, 0.36f), new Vector3(0.2f, 0.2f, 0.2f), red, Rotations.FromEuler(90, 0, 0));
        for (int i = 0; i < 4; i++)
        {
            var q = Rotations.FromEuler(0, 0, 45f + 90f * i);
            Primitives.Part(engine, model, "Fin", MeshShape.Box, Vector3.Transform(new Vector3(0.13f, 0, -0.22f), q), new Vector3(0.13f, 0.025f, 0.14f), red, q);
        }

        var flameNode = engine.CreateNode("Flame", root);
        flameNode.LocalPosition = new Vector3(0, 0, -0.45f);
        flameNode.LocalRotation = Rotations.FromEuler(-90, 0, 0); // emit backwards
        var flame = flameNode.AddComponent<ParticleEffect>();
        flame.Looping = true; flame.PlayOnEnable = true; flame.Burst = 0; flame.RatePerSecond = 90f; flame.Spread = 14f;
        flame.StartSpeed = 3f; flame.Lifetime = 0.28f; flame.StartSize = 0.34f; flame.EndSizeFactor = 0.3f; flame.Drag = 1f;
        flame.StartColor = new Color(1f, 0.8f, 0.3f); flame.EndColor = new Color(1f, 0.25f, 0.05f, 0f);
        var smokeNode = engine.CreateNode("Smoke", root);
        smokeNode.LocalPosition = new Vector3(0, 0, -0.55f);
        var smoke = smokeNode.AddComponent<ParticleEffect>();
        smoke.Looping = true; smoke.PlayOnEnable = true; smoke.Burst = 0; smoke.RatePerSecond = 35f; smoke.StartSpeed = 0.3f;
        smoke.Lifetime = 0.9f; smoke.StartSize = 0.28f; smoke.EndSizeFactor = 3f; smoke.Gravity = -0.5f;
        smoke.StartColor = new Color(0.8f, 0.8f, 0.8f, 0.45f); smoke.EndColor = new Color(0.6f, 0.6f, 0.6f, 0f);

        var beep = root.AddComponent<AudioSource>();
        beep.Clip = BeepClip;
        beep.Volume = 0.5f;
        root.AddComponent<Improved_Tracer>(t =>
        {
            t.Speed = MissileSpeed;
            t.LookSpeed = MissileLookSpeed;
            t.TimeTillTrack = MissileTimeTillTrack;
            t.DistanceTillStopLooking = MissileProximity;
            t.TimeTillExpire = MissileTimeTillExpire;
            t.Explosion = Explosion;
            t.explention_clip = BoomClip;
            t.touch_radius = solid.Radius;
            t.arming_time = MissileArmingTime;
        });
        return root;
    }

    private static Node BuildMarker(Engine engine)
    {
        var root = engine.CreateNode("TargetMarker");
        var ringMat = new Material("target marker", new Color(1f, 0.1f, 0.1f, 0.55f)) { Unlit = true };
        var spinner = engine.CreateNode("Crosshair", root);
        spinner.LocalPosition = new Vector3(0, 0.04f, 0);
        Primitives.Part(engine, spinner, "Ring", MeshShape.Cylinder, Vector3.Zero, new Vector3(2.6f, 0.02f, 2.6f), ringMat);
        Primitives.Part(engine, spinner, "Hole", MeshShape.Cylinder, new Vector3(0, 0.005f, 0), new Vector3(2.1f, 0.02f, 2.1f),
            new Material("target marker inside", new Color(0.1f, 0f, 0f, 0.35f)) { Unlit = true });
        var tickMat = new Material("target marker tick", new Color(1f, 0.2f, 0.15f)) { Unlit = true };
        for (int i = 0; i < 4; i++)
        {
            var q = Rotations.Yaw(90f * i);
            Primitives.Part(engine, spinner, "Tick", MeshShape.Box, Vector3.Transform(new Vector3(0, 0.02f, 1.35f), q), new Vector3(0.12f, 0.03f, 0.6f), tickMat, q);
        }
        spinner.AddComponent<Spin>(s => s.degrees_per_second = new Vector3(0, 120f, 0));
        return root;
    }

    private static Node BuildExplosion(Engine engine)
    {
        var root = engine.CreateNode("MissileExplosion");
        root.Layer = Layers.Effects;
        // The blast itself: a solid ball that destroys a tank it touches in the moment it lasts, with a white
        // flash of the same short life. It goes by itself; the fire and smoke around it stay a while longer.
        var blast = engine.CreateNode("Blast", root);
        blast.Layer = Layers.Effects;
        blast.AddComponent<SphereCollider>(c =>
        {
            c.Radius = BlastRadius;
            c.CollidesWith = LayerMask.Of(Layers.Players);
        });
        var flash = blast.AddComponent<ParticleEffect>();
        flash.PlayOnEnable = true; flash.Burst = 16; flash.StartSpeed = 4f; flash.Lifetime = BlastTime; flash.Duration = BlastTime;
        flash.StartSize = 1.2f; flash.EndSizeFactor = 1.5f;
        flash.StartColor = new Color(1f, 1f, 0.9f); flash.EndColor = new Color(1f, 0.9f, 0.6f, 0f);
        blast.AddComponent<ParticleDespawn>();
        var fire = root.AddComponent<ParticleEffect>();
        fire.PlayOnEnable = true; fire.Burst = 70; fire.StartSpeed = 8f; fire.Lifetime = 0.6f; fire.Duration = 0.5f;
        fire.StartSize = 0.8f; fire.EndSizeFactor = 1.8f; fire.Drag = 3.5f;
        fire.StartColor = new Color(1f, 0.7f, 0.2f); fire.EndColor = new Color(0.8f, 0.1f, 0f, 0f);
        var smokeNode = engine.CreateNode("Smoke", root);
        var smoke = smokeNode.AddComponent<ParticleEffect>();
        smoke.PlayOnEnable = true; smoke.Burst = 30; smoke.StartSpeed = 3f; smoke.Lifetime = 1.4f; smoke.Duration = 0.4f;
        smoke.StartSize = 0.9f; smoke.EndSizeFactor = 2.4f; smoke.Gravity = -1.5f; smoke.Drag = 2f;
        smoke.StartColor = new Color(0.25f, 0.25f, 0.25f, 0.8f); smoke.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);
        return root;
    }
}
