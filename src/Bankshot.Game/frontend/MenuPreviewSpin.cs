using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Turns a preview tank slowly on its own, and waits a moment after the player has turned it by hand.</summary>
public sealed class MenuPreviewSpin : Behaviour
{
    public rotate_tank? drag;
    public float degrees_per_second = 28f;
    public float rest_after_drag = 1.5f;

    protected override void EveryFrame()
    {
        if (drag != null && Engine.Time.UnscaledNow - drag.last_drag_time < rest_after_drag) return;
        float step = degrees_per_second * Engine.Time.UnscaledDeltaTime * MathF.PI / 180f;
        Node.LocalRotation = Node.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, step);
    }
}
