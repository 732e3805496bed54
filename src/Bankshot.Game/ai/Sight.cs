using Bankshot.Platform;

namespace Bankshot.Game.AI;

/// <summary>
/// What a tank sees straight ahead: a sphere swept from its eyes along the barrel's direction. Walls and
/// anything else in the way block the view; only a collider tagged "Player" counts as a sighting.
/// </summary>
internal static class Sight
{
    public const string PlayerTag = "Player";

    /// <summary>The tank in sight within <paramref name="maxDistance"/> (the body's node), or null.</summary>
    public static Node? Look(StateController controller, float maxDistance)
    {
        var eyes = controller.eyes;
        if (eyes == null) return null;
        var stats = controller.enemyStats;
        var physics = controller.Engine.Physics;
        if (!physics.SphereCast(eyes.Position, stats.lookSphereCastRadius, eyes.Forward, out var hit, maxDistance, LayerMask.All))
            return null;
        if (hit.Collider == null || hit.Node.Tag != PlayerTag) return null;
        // The hard AI hunts player 1 alone and never fires at another AI tank, so another AI tank is no
        // sighting to it: two of them that met face to face would otherwise chase each other to a standstill
        // at arm's length, each waiting for the other, and the round would never end.
        if (StateController.Hard && hit.BodyNode.GetComponent<Complete.TankShooting>() is { m_PlayerNumber: not 1 }) return null;
        controller.NoteSighting();
        return hit.BodyNode;
    }
}
