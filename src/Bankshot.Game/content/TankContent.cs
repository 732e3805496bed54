using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The tank templates: a hull in the player's colour on two striped tracks, a turret with five barrel
/// models (one per weapon kind), fire points, engine and weapon sounds, exhaust, skid emitters and the
/// world-space canvas with the health and charge bars. Shells and explosions come from <see cref="ShellContent"/>.
/// </summary>
public static class TankContent
{
    /// <summary>Drive speed the templates give (raised by a fifth when a tank starts): quick, yet steerable in a maze.</summary>
    public const float TemplateSpeed = 10f;
    /// <summary>Shell launch speed: clearly faster than a tank at full speed, so a tank never runs into its own shell.</summary>
    public const float TemplateLaunchSpeed = 20f;

    public static readonly Template Player1 = new("Player1Tank", e => BuildTank(e, "Tank1", humanDriven: true));
    public static readonly Template Player2 = new("Player2Tank", e => BuildTank(e, "Tank2", humanDriven: true));
    /// <summary>The tanks of seats 3 and 4 in a party match.</summary>
    public static readonly Template Player3 = new("Player3Tank", e => BuildTank(e, "Tank3", humanDriven: true));
    public static readonly Template Player4 = new("Player4Tank", e => BuildTank(e, "Tank4", humanDriven: true));

    /// <summary>
    /// Builds a whole tank under a new root node. Without <paramref name="humanDriven"/> the tank has no
    /// <see cref="TankMovement"/> (an AI brain drives it instead); everything else is the same.
    /// </summary>
    public static Node BuildTank(Engine engine, string name, bool humanDriven)
    {
        var root = engine.CreateNode(name);
        root.Layer = Layers.Players;
        root.Tag = "Player";

        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Drag = 4f;
        body.FreezeRotation = true;
        body.IsKinematic = true;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.5f, 1f, 1.9f);
        box.Center = new Vector3(0, 0.5f, 0);
        box.Friction = 0f;

        // Paint: every mesh takes the player's colour when the tank is set up; the tracks then take a
        // darker shade of it, and the metal parts a grain, so the parts read apart.
        var hullMat = new Material("tank hull", Color.White);
        var trackMat = new Material("tank track", Color.White) { Pattern = "stripes" };
        var metalMat = new Material("tank metal", Color.White) { Pattern = "noise" };

        // The rim, under the hull on the ground: on only where the tank's colour is close to the ground's.
        var rimNode = engine.CreateNode("Rim", root);
        rimNode.LocalPosition = new Vector3(0, 0.025f, 0);
        var rim = rimNode.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = MeshShape.Box;
            r.Material = new Material("tank rim", Contrast.DarkRim) { Unlit = true };
            r.Enabled = false;
        });
        rimNode.LocalScale = new Vector3(1.5f + 2 * RimWidth, 0.03f, 1.9f + 2 * RimWidth);

        var model = engine.CreateNode("TankRenderers", root);
        model.AddComponent<TrackShade>().material = trackMat;
        var turret = TankModel.BuildBody(engine, model, hullMat, trackMat, metalMat);

        // The five barrels, one per weapon kind, each a different silhouette.
        var barrels = engine.CreateNode("Barrels", root);
        barrels.LocalPosition = new Vector3(0, TankModel.BarrelHeight, 0);
        var barrelModels = new List<(TankShooting.bullet_types kind, Node barrel)>();
        foreach (var w in WeaponCatalog.All) barrelModels.Add((w.Kind, w.Barrel(engine, barrels, metalMat)));

        var fire = engine.CreateNode("FireTransform", root);
        fire.LocalPosition = new Vector3(0, 0.85f, 1.55f);
        var bigFire = engine.CreateNode("BigFireTransform", root);
        bigFire.LocalPosition = new Vector3(0, 0.85f, 1.9f);

        var flash = engine.CreateNode("MuzzleFlash", fire).AddComponent<ParticleEffect>();
        flash.Node.LocalRotation = Rotations.FromEuler(90, 0, 0); // emit along the barrel
        flash.Burst = 14; flash.Spread = 25f; flash.StartSpeed = 6f; flash.Lifetime = 0.18f; flash.Duration = 0.1f;
        flash.StartSize = 0.35f; flash.EndSizeFactor = 0.2f;
        flash.StartColor = new Color(1f, 0.85f, 0.35f); flash.EndColor = new Color(1f, 0.3f, 0f, 0f);

        // Exhaust: two thin grey plumes from the back, always on while the tank can drive.
        for (int side = -1; side <= 1; side += 2)
        {
            var ex = engine.CreateNode("Exhaust", root);
            ex.LocalPosition = new Vector3(0.4f * side, 0.55f, -1.0f);
            var p = ex.AddComponent<ParticleEffect>();
            p.Looping = true; p.Burst = 0; p.RatePerSecond = 14f; p.Spread = 20f; p.StartSpeed = 1.2f;
            p.Lifetime = 0.7f; p.StartSize = 0.22f; p.EndSizeFactor = 2.2f; p.Gravity = -0.8f;
            p.StartColor = new Color(0.55f, 0.55f, 0.55f, 0.55f); p.EndColor = new Color(0.7f, 0.7f, 0.7f, 0f);
        }

        var skidL = engine.CreateNode("SkidLeft", root);
        skidL.LocalPosition = new Vector3(-0.72f, 0.02f, -0.6f);
        var skidR = engine.CreateNode("SkidRight", root);
        skidR.LocalPosition = new Vector3(0.72f, 0.02f, -0.6f);
        var wheel1 = skidL.AddComponent<WheelSkid>();
        var wheel2 = skidR.AddComponent<WheelSkid>();

        // World-space canvas over the tank: health and charge bars (the round loop keeps it hidden).
        var canvasNode = engine.CreateNode("Canvas", root);
        canvasNode.LocalPosition = new Vector3(0, 1.6f, 0);
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        canvasNode.AddComponent<UIDirectionControl>();
        var healthNode = engine.CreateNode("HealthSlider", canvasNode);
        healthNode.AddComponent<UIRect>().Size = new Vector2(160, 18);
        var health = healthNode.AddComponent<Slider>();
        health.MinValue = 0; health.MaxValue = 100; health.Value = 100; health.FillColor = new Color(0, 1, 0, 1);
        var aimNode = engine.CreateNode("AimSlider", canvasNode);
        aimNode.LocalPosition = new Vector3(0, -24, 0);
        aimNode.AddComponent<UIRect>().Size = new Vector2(160, 10);
        var aimSlider = aimNode.AddComponent<Slider>();
        aimSlider.MinValue = 15; aimSlider.MaxValue = 30; aimSlider.FillColor = new Color(1f, 0.8f, 0.2f);

        var engineAudio = root.AddComponent<AudioSource>();
        engineAudio.Clip = MatchSounds.EngineIdle;
        engineAudio.Loop = true;
        engineAudio.Volume = 0.28f;
        engineAudio.PlayOnEnable = true;
        var weaponAudio = engine.CreateNode("WeaponAudio", root).AddComponent<AudioSource>();

        if (humanDriven)
        {
            var move = root.AddComponent<TankMovement>();
            move.m_Speed = TemplateSpeed;
            move.m_MovementAudio = engineAudio;
            move.m_EngineIdling = MatchSounds.EngineIdle;
            move.m_EngineDriving = MatchSounds.EngineDrive;
            move.collision_clip = MatchSounds.Clank;
            move.collision_effect = ShellContent.Sparks;
            move.marks = ShellContent.TrackMarks;
            move.skid1 = wheel1;
            move.skid2 = wheel2;
        }

        var hp = root.AddComponent<TankHealth>();
        hp.m_ExplosionTemplates = ShellContent.TankExplosions;
        hp.m_Slider = health;

        var gun = root.AddComponent<TankShooting>();
        gun.m_FireTransform = fire;
        gun.big_FireTransform = bigFire;
        gun.m_AimSlider = aimSlider;
        gun.m_ShootingAudio = weaponAudio;
        gun.m_ChargingClip = MatchSounds.Reloaded;
        gun.m_FireClip = MatchSounds.ShotNormal;
        gun.m_laserclip = MatchSounds.Laser;
        gun.m_bigclip = MatchSounds.ShotBig;
        gun.m_misilleclip = MatchSounds.Missile;
        gun.m_MinLaunchForce = TemplateLaunchSpeed;
        gun.m_MaxLaunchForce = TemplateLaunchSpeed * 2f;
        gun.muzzle_flash = flash;
        foreach (var w in WeaponCatalog.All)
            if (w.Delivery == Delivery.Shell) gun.type.SetShell(w.Kind, w.Projectile?.Invoke());
        // The laser's beam and the missile's launcher are parts of the tank, normally off, that the power-ups bring.
        foreach (var w in WeaponCatalog.All)
            if (w.Part != null) gun.type.SetPart(w.Kind, w.Part(engine, root));
        foreach (var (kind, barrel) in barrelModels) gun.muzzle.Set(kind, barrel);
        root.AddComponent<TankRim>(t => { t.rim = rim; t.shooting = gun; });

        return root;
    }

    /// <summary>How far the rim shows beyond the hull on every side, in world units.</summary>
    public const float RimWidth = 0.16f;
}
