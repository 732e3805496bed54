using System.Collections;
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;

namespace Complete;

/// <summary>
/// A shell: flies straight, bounces off walls through physics alone, and lives a fixed time. Every trigger
/// contact explodes it in place without stopping it: every tank body in the radius is pushed and takes the
/// full damage. Near the end of its life it sounds, gives its magazine place back and shows its end effect.
/// </summary>
public class ball_bullet : Behaviour
{
    public LayerMask m_TankMask = LayerMask.GetMask("Players");
    public AudioSource? m_ExplosionAudio;
    public float m_MaxDamage = 100f;
    public float m_ExplosionForce = 1000f;
    public float m_MaxLifeTime = 2f;
    public float m_ExplosionRadius = 5f;
    public AudioClip? clip;
    public TankShooting? shoting;
    public Template? shell_effect;
    /// <summary>The tank that fired this shell and as what (set at the shot; none for a shell of unknown origin).</summary>
    public TankShooting? fired_by;
    public TankShooting.bullet_types fired_kind;
    /// <summary>Walls this shell has bounced off so far (a fragment starts from its shell's count).</summary>
    public int bounces;
    /// <summary>This shell's recorded path (0 until it flies; a fragment is given its shell's on from the burst).</summary>
    public int path;

    private readonly List<Collider> _found = new();

    protected override void BeforeFirstFrame()
    {
        clip = scence_type.selected_clip ?? clip;
        if (path == 0) path = ShotPaths.Of(Engine).Begin(Engine, fired_by, fired_kind, Node.Position, bounces);
        StartSequence(ReturnPlace());
        StartSequence(EndEffect());
        Engine.Destroy(Node, m_MaxLifeTime);
    }

    private IEnumerator ReturnPlace() => new WaitThen(m_MaxLifeTime - 0.5f, () =>
    {
        m_ExplosionAudio?.PlayOneShot(clip);
        GiveBack();
    });

    private IEnumerator EndEffect() => new WaitThen(m_MaxLifeTime - 0.2f, EndEffectNow);

    private void EndEffectNow()
    {
        if (shell_effect == null) return;
        var fx = Instantiate(shell_effect);
        fx.GetComponent<ParticleEffect>()?.Play();
        fx.SetParent(Node, keepWorld: false);
        fx.Position = Node.Position;
    }

    /// <summary>Hands a place back to the tank's magazine when there is room; true if it did.</summary>
    private bool GiveBack()
    {
        if (shoting == null || shoting.IsDestroyed || shoting.Magazine > 4) return false;
        shoting.Magazine += 1;
        return true;
    }

    protected override void EveryFrame()
    {
        if (Node.Position.Y < 0f && GiveBack()) Engine.Destroy(Node);
    }

    protected override void OnCollision(Collision collision)
    {
        if (collision.Other.Layer != Layers.BallLimit)
        {
            bounces++;
            // The mark goes where the shell met the wall, at the shell's own height.
            var at = collision.Point;
            ShotPaths.Of(Engine).Bounce(Engine, path, new Vector3(at.X, Node.Position.Y, at.Z));
        }
        if (collision.Other.Layer == Layers.BallLimit && GiveBack()) Engine.Destroy(Node);
    }

    /// <summary>What a hit of this shell counts as.</summary>
    public ShotCause Cause => new(fired_by != null && !fired_by.IsDestroyed ? fired_by : null, fired_kind, bounces, path);

    protected override void Destroyed() => ShotPaths.Of(Engine).End(Engine, path, Node.Position);

    protected override void OnTriggerEntry(Collider other)
    {
        Explode(Engine, Node.Position, m_ExplosionRadius, m_ExplosionForce, m_MaxDamage, m_TankMask, _found, Cause);
        m_ExplosionAudio?.PlayOneShot(clip);
    }

    /// <summary>
    /// Pushes every body of the mask's layers within the radius and deals the damage to each one that is a
    /// tank. The damage falls off with distance but is never less than the full amount, so every tank in
    /// reach takes all of it.
    /// </summary>
    internal static void Explode(Engine engine, Vector3 centre, float radius, float force, float damage, LayerMask mask, List<Collider> found,
        ShotCause cause = default)
    {
        engine.Physics.OverlapSphere(centre, radius, mask, found);
        for (int i = 0; i < found.Count; i++)
        {
            var body = found[i].Node.GetComponent<Rigidbody>() ?? found[i].AttachedRigidbody;
            if (body == null) continue;
            body.AddExplosionForce(force, centre, radius);
            var health = body.Node.GetComponent<TankHealth>();
            health?.TakeDamage(CalculateDamage(centre, body.Node.Position, radius, damage), cause);
        }
    }

    public static float CalculateDamage(Vector3 centre, Vector3 target, float radius, float maxDamage)
    {
        float distance = (target - centre).Length();
        float relative = radius > 0 ? (radius - distance) / radius : 0f;
        return MathF.Max(maxDamage * relative, maxDamage);
    }
}
