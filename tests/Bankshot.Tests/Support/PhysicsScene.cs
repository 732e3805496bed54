/*
 * Builds bodies for physics tests in a given engine and records what touches them. The single-body
 * builders return what they made, so a test can go on to move it or add a ContactLog, which then
 * collects the contacts the engine reports to that node.
 */
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Tests.Support;

/// <summary>Small builders for physics tests: walls, round bodies, and a behaviour that writes down its contacts.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// The collider stays a unit cube and the node's scale carries the size, so resize a wall
    /// through LocalScale.
    /// </summary>
    public static Node Wall(Engine e, Vector3 centre, Vector3 size, int layer = Layers.Wall, Node? parent = null)
    {
        var n = e.CreateNode("wall", parent);
        n.Layer = layer;
        n.Position = centre;
        n.LocalScale = size;
        n.AddComponent<BoxCollider>(b => { b.Size = Vector3.One; b.Bounciness = 1f; b.Friction = 0f; });
        return n;
    }

    /// <summary>Four walls of the given thickness around a square whose inside is <paramref name="inner"/> wide, centred on the origin.</summary>
    public static void Box(Engine e, float inner, float thickness)
    {
        // Centres lie half a thickness outside the inner edge, and the length covers both corners
        // so no gap is left: inner 10 and thickness 1 give h 5.5 and len 12, each wall filling 5
        // to 6.
        float h = inner / 2 + thickness / 2, len = inner + 2 * thickness;
        Wall(e, new Vector3(0, 0.5f, h), new Vector3(len, 1, thickness));
        Wall(e, new Vector3(0, 0.5f, -h), new Vector3(len, 1, thickness));
        Wall(e, new Vector3(h, 0.5f, 0), new Vector3(thickness, 1, len));
        Wall(e, new Vector3(-h, 0.5f, 0), new Vector3(thickness, 1, len));
    }

    public static (Node node, Rigidbody body) Ball(Engine e, Vector3 at, float radius, int layer = Layers.Shells,
        bool kinematic = false, float mass = 1f, bool bullet = false, float bounciness = 0f)
    {
        var n = e.CreateNode("ball");
        n.Layer = layer;
        n.Position = at;
        var body = n.AddComponent<Rigidbody>(b => { b.IsKinematic = kinematic; b.Mass = mass; b.IsBullet = bullet; });
        n.AddComponent<SphereCollider>(c => { c.Radius = radius; c.Bounciness = bounciness; c.Friction = 0f; });
        return (n, body);
    }

    /// <summary>
    /// Extends an existing node, so a ball can carry a trigger beside its solid sphere.
    /// </summary>
    public static SphereCollider Trigger(Node n, float radius, Vector3? centre = null)
    {
        return n.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = true; c.Center = centre ?? Vector3.Zero; });
    }
}

/// <summary>Writes down every contact its node receives, in order.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<Collision> Collisions = new();
    public readonly List<Collider> Entries = new();
    public Action<Collision>? OnHit;
    public Action<Collider>? OnEntry;

    protected internal override void OnCollision(Collision collision)
    {
        // Stored before the callback runs, so OnHit already finds this contact last in the list.
        Collisions.Add(collision);
        OnHit?.Invoke(collision);
    }

    protected internal override void OnTriggerEntry(Collider other)
    {
        Entries.Add(other);
        OnEntry?.Invoke(other);
    }
}
