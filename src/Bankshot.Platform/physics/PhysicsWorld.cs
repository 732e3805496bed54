using System.Numerics;

namespace Bankshot.Platform;

/// <summary>
/// The physics world of one engine: bodies and colliders in the x/z plane, contacts recorded during the step
/// and dispatched after it, and queries.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Engine _engine;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    internal void Register(Rigidbody body) { }
    internal void Unregister(Rigidbody body) { }
    internal void Register(Collider collider) { }
    internal void Unregister(Collider collider) { }
    internal void OnBodyChanged(Rigidbody body) { }
    internal void OnColliderChanged(Collider collider) { }

    internal Vector3 GetVelocity(Rigidbody b) => Vector3.Zero;
    internal void SetVelocity(Rigidbody b, Vector3 v) { }
    internal float GetAngularVelocity(Rigidbody b) => 0f;
    internal void SetAngularVelocity(Rigidbody b, float w) { }
    internal void MovePosition(Rigidbody b, Vector3 p) => b.Node.Position = p;
    internal void MoveRotation(Rigidbody b, Quaternion q) => b.Node.Rotation = q;
    internal void AddForce(Rigidbody b, Vector3 f, ForceMode mode) { }
    internal void AddExplosionForce(Rigidbody b, float force, Vector3 center, float radius) { }

    internal void Step(float dt) { }
    internal void DispatchContacts() { }

    /// <summary>Colliders whose shape lies within <paramref name="radius"/> of <paramref name="center"/> on the mask's layers; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, LayerMask mask, List<Collider> results, bool includeTriggers = false)
    {
        results.Clear();
        return 0;
    }

    /// <summary>The first collider a sphere moving from <paramref name="origin"/> along <paramref name="direction"/> meets.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask)
    {
        hit = default;
        return false;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask)
    {
        hit = default;
        return false;
    }
}
