using System.Numerics;
using Bankshot.Platform;
using static Bankshot.Game.PowerupContent;

namespace Bankshot.Game;

/// <summary>
/// The power-up and what its kind models stand on. The power-up is a glass box with a dark frame on a dark
/// base ring, so it stands out on the pale ice and dust grounds as on the green forest; inside floats the
/// kind's model (each weapon kind's own, a different silhouette each) over a glowing ring in the kind's colour.
/// </summary>
public static class PowerupModels
{
    /// <summary>Height of a power-up's centre above the ground.</summary>
    public const float CentreHeight = 0.8f;
    /// <summary>Edge of the power-up box; a little smaller than a tank, so it reads as a pickup, not an obstacle.</summary>
    public const float BoxSize = 1f;
    /// <summary>
    /// Radius of the ring drawn on the ground under a power-up (the kind's coloured ring with a dark rim), in the
    /// power-up's own units: the pickup reaches exactly as far, so a hull touching the drawn ring takes it.
    /// </summary>
    public const float ReachRadius = 0.8f;
    /// <summary>Radius of the kind's coloured ring inside the dark rim.</summary>
    public const float KindRingRadius = 0.75f;

    public static readonly Color Glass = new(0.92f, 0.97f, 1f);
    public static readonly Color FrameDark = new(0.2f, 0.23f, 0.3f);
    /// <summary>
    /// The whole power-up is drawn this size up, so it reads at the match camera's distance: a little
    /// smaller than a tank, never mistaken for a wall block.
    /// </summary>
    public const float Scale = 1.3f;

    public static readonly Template Bonus = new("Bonus", BuildBonus);

    /// <summary>A kind the weapon does not have: three small green balls in a row. Never shown in play.</summary>
    public static readonly Template SerialModel = new("BonusModelSerial", e =>
    {
        var top = e.CreateNode("SerialModel");
        var root = Lifted(e, top);
        var green = new Material("bonus serial", new Color(0.1f, 0.8f, 0.4f)) { Emission = 0.4f };
        for (int i = -1; i <= 1; i++) Primitives.Part(e, root, "Ball", MeshShape.Sphere, new Vector3(0, 0, 0.28f * i), new Vector3(0.22f), green);
        return top;
    });

    private static Node BuildBonus(Engine engine)
    {
        var root = engine.CreateNode("Bonus");
        root.Layer = Layers.Bonus;
        root.LocalScale = new Vector3(Scale);

        // The box itself: faint glass the kind's model shows through.
        var look = root.AddComponent<MeshRenderer>();
        look.Shape = MeshShape.Box;
        look.Material = new Material("bonus box", Glass.WithAlpha(0.16f)) { Emission = 0.3f };
        look.Offset = new Vector3(0, CentreHeight, 0); // the unit box, lifted to stand on the ground

        // A dark frame (corner posts and a top rim) outlines the box on every ground.
        var frameMat = new Material("bonus frame", FrameDark);
        var frame = engine.CreateNode("Frame", root);
        float h = BoxSize / 2f, top = CentreHeight + h;
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? -h : h, z = (i & 2) == 0 ? -h : h;
            Primitives.Part(engine, frame, "Post", MeshShape.Box, new Vector3(x, CentreHeight, z), new Vector3(0.05f, BoxSize, 0.05f), frameMat);
        }
        for (int i = 0; i < 4; i++)
        {
            var q = Rotations.Yaw(90f * i);
            Primitives.Part(engine, frame, "Rim", MeshShape.Box, new Vector3(0, top, 0) + Vector3.Transform(new Vector3(0, 0, h), q),
                new Vector3(BoxSize + 0.05f, 0.05f, 0.05f), frameMat, q);
        }
        // The dark rim of the ground ring: its outer edge is how far the pickup reaches.
        Primitives.Part(engine, frame, "Base", MeshShape.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(ReachRadius * 2f, 0.02f, ReachRadius * 2f),
            new Material("bonus base", FrameDark.WithAlpha(0.7f)) { Unlit = true });

        // Over the box, the kind's icon on a dark disc: the very sign a tank shows once it holds the kind.
        var sign = engine.CreateNode("Sign", root);
        sign.LocalPosition = new Vector3(0, CentreHeight + BoxSize * 0.5f + 0.9f, 0); // clear of the box's rim as the camera sees it
        HeldWeaponMarks.IconSign(engine, sign, 0.012f);

        var sparkle = engine.CreateNode("Sparkle", root);
        sparkle.LocalPosition = new Vector3(0, 0.2f, 0);
        var fx = sparkle.AddComponent<ParticleEffect>();
        fx.Looping = true; fx.PlayOnEnable = true; fx.Burst = 0; fx.RatePerSecond = 8f; fx.Spread = 25f;
        fx.StartSpeed = 1.2f; fx.Lifetime = 0.9f; fx.StartSize = 0.14f; fx.EndSizeFactor = 0.2f; fx.Drag = 0.5f;
        fx.StartColor = new Color(1f, 1f, 0.85f); fx.EndColor = new Color(1f, 0.9f, 0.5f, 0f);

        // The trigger comes on once the power-up stands at its spawn point. It is the drawn ground ring: a circle
        // as wide as the ring's outer edge, the same whichever way the box has spun.
        root.AddComponent<SphereCollider>(b =>
        {
            b.IsTrigger = true;
            b.Radius = ReachRadius;
            b.Center = new Vector3(0, 0.6f, 0);
            b.CollidesWith = LayerMask.Of(Layers.Players);
            b.Enabled = false;
        });

        var animator = root.AddComponent<Animator>();
        animator.AddState(new AnimationState("idle", 1f) { Loop = true });
        // Vanishing: the box shrinks to nothing while it lifts off the ground and spins up.
        animator.AddState(new AnimationState(bonus.VanishState, bonus.VanishSeconds)
        {
            Apply = t =>
            {
                float s = Scale * MathF.Max(0f, 1f - t * t);
                root.LocalScale = new Vector3(s, s, s);
                var p = root.LocalPosition;
                root.LocalPosition = new Vector3(p.X, 0.9f * t, p.Z);
            },
        });

        root.AddComponent<bonus>(b =>
        {
            b.pickup = PowerupSounds.Pickup;
            b.destroy_clip = PowerupSounds.Vanish;
        });
        return root;
    }

    /// <summary>
    /// The model's body, lifted to the box's centre under a root at the power-up's origin (an instantiated
    /// template's root takes the placement it is given, so the height lives one node down).
    /// </summary>
    internal static Node Lifted(Engine e, Node top)
    {
        var body = e.CreateNode("Body", top);
        body.LocalPosition = new Vector3(0, CentreHeight, 0);
        return body;
    }

    /// <summary>The kind's colour as a glowing ring on the ground under the model (it goes with the model).</summary>
    internal static void KindRing(Engine e, Node modelRoot, Color colour)
    {
        Primitives.Part(e, modelRoot, "KindRing", MeshShape.Cylinder, new Vector3(0, 0.05f - CentreHeight, 0), new Vector3(KindRingRadius * 2f, 0.02f, KindRingRadius * 2f),
            new Material("bonus kind ring", colour.WithAlpha(0.75f)) { Unlit = true });
    }
}
