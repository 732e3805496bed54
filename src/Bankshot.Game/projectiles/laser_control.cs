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
        health.TakeDamage(health.m_StartingHealth, new ShotCause(by, TankShooting.bullet_types.Laser, 0));
        Hit?.Invoke(health);
    }
}
