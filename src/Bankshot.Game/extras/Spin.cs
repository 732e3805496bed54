using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Turns its node at a constant rate (degrees per second of game time) — windmills, crystals, pickups on show.</summary>
public class Spin : Behaviour
{
    public Vector3 degrees_per_second = new(0, 45, 0);

    protected override void EveryFrame()
    {
        Node.LocalRotation = Node.LocalRotation * Rotations.FromEuler(degrees_per_second * Time.DeltaTime);
    }
}
