using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The laser beam every tank carries, off except for the second after a laser shot: a thick bright magenta
/// line from just in front of the barrel straight ahead, through walls, with a trigger volume along it that
/// starts clear of the firing tank's own body.
/// </summary>
public static class LaserContent
{
    /// <summary>Where the beam starts, in front of the tank's nose (the tank's body ends at 0.95).</summary>
    public const float BeamStart = 1.7f;
    /// <summary>How far the beam reaches: most of an arena, but not all of it.</summary>
    public const float BeamLength = 16f;
    public const float BeamWidth = 0.45f;
    /// <summary>Width of the volume that hits: a little wider than the drawn line, so a graze counts.</summary>
    public const float HitWidth = 0.6f;
    public static readonly Color BeamColour = new(1f, 0.05f, 0.55f);

    /// <summary>Adds the beam, switched off, under a tank; returns its node.</summary>
    public static Node AddBeam(Engine engine, Node tank)
    {
        ArgumentNullException.ThrowIfNull(tank);
        var node = engine.CreateNode("LaserBeam", tank);
        node.Layer = Layers.Effects;
        node.LocalPosition = new Vector3(0, 0.85f, 0);

        var line = node.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Width = BeamWidth;
        line.Color = BeamColour;
        line.Material = new Material("laser beam", BeamColour) { Unlit = true, Emission = 1f };
        line.SetPosition(0, new Vector3(0, 0, BeamStart));
        line.SetPosition(1, new Vector3(0, 0, BeamStart + BeamLength));

        node.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Center = new Vector3(0, 0, BeamStart + BeamLength / 2f);
            b.Size = new Vector3(HitWidth, 1.5f, BeamLength);
            b.CollidesWith = LayerMask.Of(Layers.Players);
        });

        var glowNode = engine.CreateNode("MuzzleGlow", node);
        glowNode.LocalPosition = new Vector3(0, 0, BeamStart);
        var glow = glowNode.AddComponent<ParticleEffect>();
        glow.Looping = true; glow.PlayOnEnable = true; glow.Burst = 10; glow.RatePerSecond = 50f; glow.StartSpeed = 1.5f;
        glow.Lifetime = 0.25f; glow.StartSize = 0.35f; glow.EndSizeFactor = 0.2f;
        glow.StartColor = new Color(1f, 0.6f, 0.9f); glow.EndColor = new Color(1f, 0.2f, 0.7f, 0f);

        node.AddComponent<laser_control>();
        node.SetActive(false);
        return node;
    }
}
