using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The laser beam's hits. The beam node under the tank is on only for the second after a laser shot; every
/// tank whose body enters its volume in that time takes its full health as damage, walls or no walls.
/// </summary>
public class laser_control : Behaviour
{
    /// <summary>Raised for every tank the beam hits (for observers such as the match transcript).</summary>
    public event Action<TankHealth>? Hit;

    protected override void OnTriggerEntry(Collider other)
    {
        if (other.Node.Layer != Layers.Players) return;
        var health = other.Node.GetComponent<TankHealth>();
        if (health == null) return;
        var by = Node.GetComponentInParent<TankShooting>();
        // The beam's path is a straight line from the barrel to the tank it reached.
        var paths = ShotPaths.Of(Engine);
        var from = by?.m_FireTransform is { IsDestroyed: false } barrel ? barrel.Position : Node.Position;
        int path = paths.Begin(Engine, by, TankShooting.bullet_types.Laser, from);
        var to = other.Node.Position;
        paths.End(Engine, path, new System.Numerics.Vector3(to.X, from.Y, to.Z));
        health.TakeDamage(health.m_StartingHealth, new ShotCause(by, TankShooting.bullet_types.Laser, 0, path));
        Hit?.Invoke(health);
    }
}
