using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Lets the player spin a preview tank by dragging across it: the horizontal pointer movement ("Mouse X")
/// turns the model about the downward vertical axis, so a drag to the right turns it clockwise seen from
/// below. Sits on the drag area over the model; <see cref="model"/> is the node turned (its own node if unset).
/// </summary>
public class rotate_tank : Behaviour, IDrag
{
    public float RotationSpeed = 5f;
    public Node? model;

    /// <summary>Real time of the last turn by hand (an idle spin can wait a moment after it).</summary>
    public double last_drag_time = double.NegativeInfinity;

    void IDrag.OnDrag(PointerEvent e) => Turn(Input.GetAxis("Mouse X"));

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
