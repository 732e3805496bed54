using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bankshot.Platform;

public sealed partial class PhysicsWorld
{
    private World NewWorld()
    {
        var world = new World(AVector2.Zero);
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.PreSolve = OnPreSolve;
        world.ContactManager.ContactFilter = OnContactFilter;
        return world;
    }

    /// <summary>
    /// Once every body has gone (a scene replaced all others), starts over with a new library world: its
    /// broad phase reuses freed slots in an order that depends on everything that came before, and a match
    /// must step the same in a long-running game as in a new engine.
    /// </summary>
    /// <summary>The nodes of every body that moves (dynamic or kinematic), in creation order (for drawing between ticks).</summary>
    public void CollectMovingNodes(List<Node> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        for (int i = 0; i < _active.Count; i++)
        {
            var rec = _active[i];
            if (rec.Kind != BodyKind.Static && !rec.Node.IsDestroyed) into.Add(rec.Node);
        }
    }

    internal void ResetWhenEmpty()
    {
        if (_active.Count > 0 || _statics.Count > 0 || _homeless.Count > 0) return;
        _world = NewWorld();
        _contacts.Clear();
        _staticByNode.Clear();
        _staticSlice = 0;
        _wallsMoving = false;
    }

    /// <summary>
    /// Adds every body to a state hash, in creation order: moving bodies with their position, angle and
    /// velocities, walls with their position (a moved wall is a divergence too).
    /// </summary>
    public void HashInto(StateHash hash)
    {
        ArgumentNullException.ThrowIfNull(hash);
        hash.Add(_active.Count).Add(_statics.Count);
        for (int i = 0; i < _active.Count; i++)
        {
            var b = _active[i].Body;
            hash.Add(b.Position.X).Add(b.Position.Y).Add(b.Rotation)
                .Add(b.LinearVelocity.X).Add(b.LinearVelocity.Y).Add(b.AngularVelocity)
                .Add(b.Enabled);
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var b = _statics[i].Body;
            hash.Add(b.Position.X).Add(b.Position.Y).Add(b.Rotation);
        }
    }
}
