using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The guided missile. It flies straight ahead a fixed step per frame, starts homing on its target marker
/// after <see cref="TimeTillTrack"/> seconds, beeps in alternating tenths of a second from its first second
/// on, and detonates when it comes close to the marker, touches anything, outlives
/// <see cref="TimeTillExpire"/>, or loses its launcher or marker. A tank it touches takes its full health.
/// </summary>
public class Improved_Tracer : Behaviour
{
    public const string ExpiredMessage = "The Tracer Has Been Termniated due to a Failure to Hit it's Target on Time";
    public const string HitMessagePrefix = "The Tracer Has Been Termniated Successfully Hitting the Specified Target: <";
    public const string LauncherGoneMessage = "Tracer Has Been Terminated Because It's Spawner Has Returned A Null";

    /// <summary>Seconds an explosion object stays after the detonation (its sound's room to finish).</summary>
    public const float ExplosionLinger = 3f;

    public float Speed;
    public int LookSpeed;
    public float TimeTillTrack;
    public float Timer;
    public float DistanceTillStopLooking;
    public float CalculatedDistance;
    public Vector3 Target;
    public Node? Shooter;
    public Node? TargetObject;
    public Node? SelectedObject;
    public Quaternion targetRotation = Quaternion.Identity;
    public Template? Explosion;
    public bool stopTurning;
    public int TimeTillExpire;
    public bool Die;
    public AudioSource? audio;
    public AudioClip? explention_clip;
    public AudioSource? bep;
    public bool first;

    /// <summary>Layers the missile feels by touch: what it can fly into.</summary>
    public LayerMask touch_mask = LayerMask.Of(Layers.Default, Layers.Players, Layers.Wall, Layers.BallLimit, Layers.Shells);
    /// <summary>Radius of the missile's body for its touch probe.</summary>
    public float touch_radius = 0.22f;
    /// <summary>Seconds from launch before the marker and shells can set the missile off; walls and tanks it runs into always do.</summary>
    public float arming_time;

    /// <summary>Raised once, at the detonation, with the explosion object.</summary>
    public event Action<Improved_Tracer, Node>? Detonated;

    private bool _detonated;
    /// <summary>The missile's recorded path: its curve sampled as it flies.</summary>
    private int _path;
    private int _sampleIn;
    private bool _dieNextFrame;
    private readonly List<Collider> _touching = new();
    private readonly List<Collider> _touched = new();

    protected override void BeforeFirstFrame()
    {
        Shooter = Engine.FindWithTag(ShootImprovedTracer.ShooterTag);
        bep = GetComponent<AudioSource>();
        bep?.Stop();
        var launcher = Shooter?.GetComponent<ShootImprovedTracer>();
        if (launcher != null)
        {
            TargetObject = launcher.TargetObject;
            SelectedObject = launcher.SelectedObject;
        }
        _path = ShotPaths.Of(Engine).Begin(Engine, Exists(Shooter) ? Shooter!.GetComponentInParent<TankShooting>() : null, TankShooting.bullet_types.Guided, Node.Position);
        _sampleIn = ShotPaths.MissileSampleFrames;
    }

    protected override void EveryFrame()
    {
        float dt = Time.FrameDeltaTime;
        Timer += dt;

        if (Timer > 1f)
        {
            int k = (int)(Timer * 10f);
            if ((k & 1) == 1)
            {
                first = false;
                bep?.Stop();
            }
            else if (!first)
            {
                first = true;
                bep?.Play();
            }
        }

        // A touch reported by the physics step counts from this frame on.
        if (_dieNextFrame) Die = true;

        if (Exists(Shooter))
        {
            if (Exists(TargetObject)) Target = TargetObject!.Position;
            if (Timer > TimeTillExpire)
            {
                Log.Info(ExpiredMessage);
                Die = true;
            }
            CalculatedDistance = Vector3.Distance(Node.Position, Target);
            // A missile that has struck something goes off where it struck, not a step further on.
            if (!_dieNextFrame) Node.Position += Node.Forward * (Speed / 100f);
            if (Timer > TimeTillTrack && !stopTurning)
            {
                // Homing turns the missile in the arena's plane: it keeps its flight height.
                var to = Target - Node.Position;
                to.Y = 0f;
                targetRotation = Rotations.LookRotation(to);
                Node.Rotation = Quaternion.Slerp(Node.Rotation, targetRotation, Math.Clamp(dt * LookSpeed, 0f, 1f));
            }
            if (CalculatedDistance < DistanceTillStopLooking && Timer >= arming_time)
            {
                stopTurning = true;
                Log.Info(HitMessagePrefix + (SelectedObject?.Name ?? "") + ">");
                Die = true;
            }
        }
        else
        {
            Die = true;
            Log.Info(LauncherGoneMessage);
        }

        if (!Exists(TargetObject)) Die = true;

        if (--_sampleIn <= 0)
        {
            _sampleIn = ShotPaths.MissileSampleFrames;
            ShotPaths.Of(Engine).Point(Engine, _path, Node.Position);
        }
        if (!Die) ProbeTouch();
        if (Die) Detonate();
    }

    protected override void OnCollision(Collision collision) => Touch(collision.OtherCollider);

    /// <summary>
    /// The missile moves by its node, so walls do not report it: each frame it feels for what its body
    /// overlaps, and every new touch counts as a contact.
    /// </summary>
    private void ProbeTouch()
    {
        Engine.Physics.OverlapSphere(Node.Position, touch_radius, touch_mask, _touching);
        for (int i = 0; i < _touching.Count; i++)
        {
            var c = _touching[i];
            if (c.Node.IsChildOf(Node)) continue;
            Touch(c);
        }
    }

    private void Touch(Collider other)
    {
        if (_detonated || _touched.Contains(other)) return;
        var node = other.AttachedRigidbody?.Node ?? other.Node;
        // An unarmed missile lets shells and its own tank pass: a shell just fired from the same barrel, or the
        // tank's own corner as it turns after the launch, must not blow it up at the nose.
        if (Timer < arming_time && (node.Layer == Layers.Shells || IsOwnTank(node))) return;
        _touched.Add(other);
        if (Exists(Shooter)) _dieNextFrame = true;
        if (node.Layer != Layers.Players) return;
        var health = node.GetComponent<TankHealth>();
        health?.TakeDamage(health.m_StartingHealth, Cause);
    }

    private void Detonate()
    {
        if (_detonated) return;
        _detonated = true;
        ShotPaths.Of(Engine).End(Engine, _path, Node.Position);
        Node? blast = null;
        if (Explosion != null)
        {
            blast = Instantiate(Explosion, Node.Position, Quaternion.Identity);
            var holder = GameManager.bullet_parent;
            if (holder != null && !holder.IsDestroyed) blast.SetParent(holder, keepWorld: true);
            var despawn = blast.GetComponent<ParticleDespawn>();
            if (despawn != null) despawn.cause = Cause;
            audio = blast.AddComponent<AudioSource>();
            audio.PlayOneShot(explention_clip);
            Engine.Destroy(blast, ExplosionLinger);
        }
        Engine.Destroy(Node);
        if (Exists(TargetObject)) Engine.Destroy(TargetObject);
        if (blast != null) Detonated?.Invoke(this, blast);
    }

    protected override void Destroyed()
    {
        // Cleared with the other projectiles at a round's end: the marker must not stay on its tank.
        if (!_detonated && Exists(TargetObject)) Engine.Destroy(TargetObject);
        ShotPaths.Of(Engine).End(Engine, _path, Node.Position);
    }

    /// <summary>What a hit of this missile (or of its blast) counts as: its launcher's tank, a guided missile, no bounces.</summary>
    private ShotCause Cause => new(Exists(Shooter) ? Shooter!.GetComponentInParent<TankShooting>() : null, TankShooting.bullet_types.Guided, 0, _path);

    private bool IsOwnTank(Node node) => Exists(Shooter) && Shooter!.IsChildOf(node);

    private static bool Exists(Node? node) => node != null && !node.IsDestroyed;
}
