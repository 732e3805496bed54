using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Lets the player spin a preview tank by dragging across it: the horizontal pointer movement (in the units of
/// the "Mouse X" axis) turns the model about the downward vertical axis, so a drag to the right turns it clockwise seen from
/// below. Sits on the drag area over the model; <see cref="model"/> is the node turned (its own node if unset).
/// </summary>
public class rotate_tank : Behaviour, IDrag
{
    public float RotationSpeed = 5f;
    public Node? model;

    /// <summary>Real time of the last turn by hand (an idle spin can wait a moment after it).</summary>
    public double last_drag_time = double.NegativeInfinity;

    /// <summary>
    /// "Mouse X" units per reference pixel the pointer travels: a window 720 high moves one of its pixels per
    /// 1.5 reference pixels, and reads 0.05 of the axis per window pixel.
    /// </summary>
    public const float AxisPerReferencePixel = 0.05f / 1.5f;

    /// <summary>
    /// The turn follows the pointer's own travel since the last step, not a per-frame axis reading: a drawn frame
    /// is not a step (at 144 frames a second most frames' movement never reached a step, at 30 each frame's
    /// movement counted twice), so the same drag turns the tank by the same angle at any display rate.
    /// </summary>
    void IDrag.OnDrag(PointerEvent e) => Turn(e.Delta.X * AxisPerReferencePixel);

    /// <summary>Turns the model by axis × <see cref="RotationSpeed"/> degrees about the downward axis.</summary>
    public void Turn(float axis)
    {
        var target = model ?? Node;
        if (target.IsDestroyed || !float.IsFinite(axis)) return;
        float radians = axis * RotationSpeed * MathF.PI / 180f;
        target.LocalRotation = target.LocalRotation * Quaternion.CreateFromAxisAngle(-Vector3.UnitY, radians);
        last_drag_time = Engine.Time.UnscaledNow;
    }
}
