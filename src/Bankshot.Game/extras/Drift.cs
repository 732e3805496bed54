using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Moves its node at a constant velocity (units per second of game time) — clouds, floating dust.</summary>
public class Drift : Behaviour
{
    public Vector3 velocity = new(0.5f, 0, 0);

    protected override void EveryFrame() => Node.Position += velocity * Time.DeltaTime;
}
