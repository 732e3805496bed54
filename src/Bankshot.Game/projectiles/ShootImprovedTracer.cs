using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// A tank's missile launcher, on a node under the tank tagged "Shooter" and switched on only for the second
/// of a guided shot. Its one shot puts a target marker on the opposing tank and launches one missile.
/// </summary>
public class ShootImprovedTracer : Behaviour
{
    public const string ShooterTag = "Shooter";

    /// <summary>The target marker of the latest shot.</summary>
    public Node? TargetObject;
    /// <summary>The missile.</summary>
    public Template? Miss;
    /// <summary>The target marker.</summary>
    public Template? Target_;
    /// <summary>The tank to aim at; the owning tank sets it before its first frame.</summary>
    public Node? SelectedObject;
    /// <summary>Set by the first shot after each switching-on.</summary>
    public bool first;

    protected override void WhenEnabled()
    {
        first = false;
    }

    /// <summary>Launches one missile at <see cref="SelectedObject"/>, once per switching-on.</summary>
    public void shot()
    {
        if (first) return;
        first = true;
        // Without an opponent there is nothing to mark; the shot is spent all the same.
        if (SelectedObject == null || SelectedObject.IsDestroyed || Target_ == null || Miss == null) return;

        TargetObject = Instantiate(Target_, SelectedObject.Position, Node.Rotation);
        TargetObject.SetParent(SelectedObject, keepWorld: true);

        var missile = Instantiate(Miss, Node.Position, Node.Rotation);
        // Missiles live with the other projectiles, so the round's end clears them too.
        var holder = GameManager.bullet_parent;
        if (holder != null && !holder.IsDestroyed) missile.SetParent(holder, keepWorld: true);
    }
}
