/*
 * Each frame reads the player's stick into a drive value and a target heading, and turns the node
 * part of the way there; the physics step then moves the body along the node's current forward
 * using that drive value. Enabling and disabling the tank frees and freezes its body and starts
 * and stops its particles. Engine sound follows the same stick values, while collisions with other
 * tanks are handled on their own as they are reported.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;

namespace Complete;

/// <summary>
/// Drives a human tank from its player's stick. The stick picks a target heading (not a car-like turn),
/// the tank eases toward it every frame and drives along its own nose, at full speed whenever the stick
/// has any sideways part. Also keeps the tank upright, swaps the engine loop between idle and drive,
/// and shoves two touching tanks apart with a clank and a spark.
/// </summary>
public class TankMovement : Behaviour
{
    public int m_PlayerNumber = 1;
    public float m_Speed = 12f;
    public AudioSource? m_MovementAudio;
    public AudioClip? m_EngineIdling;
    public AudioClip? m_EngineDriving;
    public float m_PitchRange = 0.2f;
    public Rigidbody? m_Rigidbody;
    /// <summary>
    /// Signed share of full speed that PhysicsStep applies; negative drives backwards.
    /// </summary>
    public float m_MovementInputValue;
    public float m_TurnInputValue;
    public float m_OriginalPitch;
    public ParticleEffect[] m_particleSystems = Array.Empty<ParticleEffect>();
    public AudioClip? collision_clip;
    public AudioSource? collision_audio;
    public Template? collision_effect;
    public Template? marks;
    public WheelSkid? skid1;
    public WheelSkid? skid2;
    public float mobile_rotate_speed = 4f;
    /// <summary>
    /// Target heading, kept between frames because each new target is worked out from the last one.
    /// </summary>
    public float y_rotate;

    /// <summary>Strength of the shove that separates two touching tanks.</summary>
    private const float PushForce = 320f;

    protected override void Created()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
    }

    /// <summary>
    /// Clears what the last life left behind: without the zeroed input the tank could drive on an
    /// old stick value, and without the fresh heading it would start from an old target.
    /// </summary>
    protected override void WhenEnabled()
    {
        if (m_Rigidbody != null) m_Rigidbody.IsKinematic = false;
        m_MovementInputValue = 0f;
        m_TurnInputValue = 0f;
        m_particleSystems = GetComponentsInChildren<ParticleEffect>().ToArray();
        foreach (var p in m_particleSystems) p.Play(withChildren: false);
        y_rotate = Rotations.YawOf(Node.Rotation);
    }

    protected override void WhenDisabled()
    {
        if (m_Rigidbody != null && !m_Rigidbody.IsDestroyed) m_Rigidbody.IsKinematic = true;
        // Particles may already be gone when the whole tank is being torn down.
        foreach (var p in m_particleSystems)
            if (!p.IsDestroyed) p.Stop(withChildren: false);
    }

    protected override void BeforeFirstFrame()
    {
        if (marks != null)
        {
            // Both skids write to one shared SkidMarks instance.
            var renderer = Instantiate(marks).GetComponent<SkidMarks>();
            if (skid1 != null) skid1.Marks = renderer;
            if (skid2 != null) skid2.Marks = renderer;
        }
        // Taken before any clip switch, so the random pitch is always drawn around the same base
        // and cannot drift.
        if (m_MovementAudio != null) m_OriginalPitch = m_MovementAudio.Pitch;
        collision_audio = Node.AddComponent<AudioSource>();
        // Raises the configured speed by a fifth, once: 12 becomes 14.4. A value assigned after
        // the first frame is used as it is.
        m_Speed = m_Speed + m_Speed * 20f / 100f;
    }

    /// <summary>Wipes this tank's track marks and ends the current ones (the tank is put on a new arena).</summary>
    public void ClearTrackMarks()
    {
        skid1?.Marks?.Clear();
        skid2?.Marks?.Clear();
        skid1?.Break();
        skid2?.Break();
    }

    protected override void EveryFrame()
    {
        var controls = SeatControls.Current;
        if (controls == null || !controls.HasStick(m_PlayerNumber)) return;

        var stick = controls.Stick(m_PlayerNumber);
        float v = stick.Y, h = stick.X;
        m_MovementInputValue = v;
        m_TurnInputValue = h;

        y_rotate = StickHeading.TargetHeading(v, h, y_rotate);

        // With the stick centred the tank keeps the heading it has reached, even if the turn was
        // not finished.
        if (v != 0f || h != 0f)
        {
            // At a rate of 4, a frame of 1/60 s covers about 0.067 of the remaining turn; the
            // clamp keeps a frame longer than 0.25 s from overshooting.
            float t = Math.Clamp(Time.FrameDeltaTime * mobile_rotate_speed, 0f, 1f);
            Node.Rotation = Rotations.Nlerp(Node.Rotation, Rotations.Yaw(y_rotate), t);
        }

        // Comes after the heading is computed, which needs the raw value. A stick at v = -0.5, h =
        // 0.2 drives at 1, while v = -0.5, h = 0 stays at -0.5 and reverses at half speed.
        if (h != 0f) m_MovementInputValue = 1f;

        // Keeps only the yaw, dropping any pitch or roll the body picked up.
        Node.EulerAngles = new Vector3(0f, Rotations.YawOf(Node.Rotation), 0f);

        EngineAudio();
    }

    protected override void PhysicsStep()
    {
        if (m_Rigidbody == null) return;
        var forward = Node.Forward;
        // Follows the nose rather than the target heading, so the tank drives a curve while it is
        // still turning.
        m_Rigidbody.MovePosition(Node.Position + forward * m_MovementInputValue * m_Speed * Time.FixedDeltaTime);
    }

    private void EngineAudio()
    {
        if (m_MovementAudio == null) return;
        bool standing = MathF.Abs(m_MovementInputValue) < 0.1f && MathF.Abs(m_TurnInputValue) < 0.1f;
        if (standing)
        {
            // Switching only away from the opposite clip keeps the loop from restarting every
            // frame; the null test stops two unset clips from counting as a match.
            if (m_MovementAudio.Clip == m_EngineDriving && m_EngineDriving != null) Switch(m_EngineIdling);
        }
        else if (m_MovementAudio.Clip == m_EngineIdling && m_EngineIdling != null) Switch(m_EngineDriving);
    }

    private void Switch(AudioClip? clip)
    {
        m_MovementAudio!.Clip = clip;
        m_MovementAudio.Pitch = Random.Range(m_OriginalPitch - m_PitchRange, m_OriginalPitch + m_PitchRange);
        m_MovementAudio.Play();
    }

    protected override void OnCollision(Collision collision)
    {
        if (collision.Other.Layer != Layers.Players) return;
        var d = Node.Position - collision.Other.Position;
        // Points from the other tank to this one; coinciding centres give no push, since
        // normalising a zero vector would yield NaN.
        var direction = d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.Zero;
        m_Rigidbody?.AddForce(PushForce * direction, ForceMode.Force);
        if (collision_audio != null)
        {
            collision_audio.Volume = 0.7f;
            collision_audio.PlayOneShot(collision_clip);
        }
        if (collision_effect != null)
        {
            var spark = Instantiate(collision_effect);
            spark.Position = collision.Other.Position;
            spark.GetComponent<ParticleEffect>()?.Play();
            Engine.Destroy(spark, 1f);
        }
    }
}
