using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;

namespace Complete;

/// <summary>
/// The match camera rig. It keeps every living tank in view by gliding to their average ground position,
/// and when a round ends it plays the round-end effect: a buzz, a short shake with a widening view, then a
/// narrow view slowly circling the last tank standing (no circling once the match has a winner).
/// </summary>
public class CameraControl : Behaviour
{
    /// <summary>Smoothing time of the rig's movement, in seconds.</summary>
    public float m_DampTime = 0.2f;
    /// <summary>Margin added to the framing size.</summary>
    public float m_ScreenEdgeBuffer = 4f;
    /// <summary>Smallest framing size.</summary>
    public float m_MinSize = 6.5f;
    /// <summary>The tanks to frame.</summary>
    public Node[]? m_Targets;
    /// <summary>The camera on the rig or below it.</summary>
    public Camera? m_Camera;
    public Vector3 m_MoveVelocity;
    public Vector3 m_DesiredPosition;
    /// <summary>Set once the match has a winner: the camera then frames without circling.</summary>
    public bool ending;
    /// <summary>The rig's rotation (Euler degrees) when it was made.</summary>
    public Vector3 first_rot;
    /// <summary>The behaviour whose node is shaken at a round end.</summary>
    public CameraShake? shake;
    /// <summary>The last framing centre.</summary>
    public Vector3 center_pos;
    /// <summary>Countdown of the round-end widening phase.</summary>
    public float wait_time = 0.8f;
    public bool first;
    public bool shake_fist;
    public bool Ai_first;
    /// <summary>Number of active targets found by the last framing.</summary>
    public int target;

    /// <summary>Width over height of the view; the host's window shape (16:9 unless told otherwise).</summary>
    public float aspect_ratio = 16f / 9f;

    /// <summary>Where the camera sits relative to the rig: behind and above it, pitched 35 degrees down.</summary>
    public static readonly Vector3 CameraOffset = new(-1.4f, 17.4f, -22.9f);
    public static readonly Vector3 CameraAngles = new(35f, 0f, 0f);

    protected override void Created()
    {
        m_Camera = Node.GetComponentInChildren<Camera>(includeInactive: true);
        first_rot = Node.EulerAngles;
    }

    protected override void BeforeFirstFrame()
    {
        if (m_Camera == null) return;
        m_Camera.Node.LocalPosition = CameraOffset;
        m_Camera.Node.LocalEulerAngles = CameraAngles;
    }

    protected override void PhysicsStep()
    {
        float dt = Time.FixedDeltaTime;
        bool ai = MatchLink.AI;
        bool roundEnd = MatchLink.round_end;

        if (target >= 2 && !ai)
        {
            Move();
            Arm();
        }
        if (ai && target >= 2 && roundEnd && !Ai_first)
        {
            Ai_first = true;
            Arm();
        }

        if (roundEnd)
        {
            if (wait_time > 0)
            {
                wait_time -= dt;
                if (!shake_fist)
                {
                    shake_fist = true;
                    Engine.Host.Vibrate();
                    if (shake != null && shake.IsActiveAndEnabled) shake.StartSequence(shake.Shake(0.4f, 0.4f));
                }
                var main = MainCamera();
                if (main != null) main.FieldOfView += 10f * dt;
                return;
            }
            if (!ending)
            {
                var e = Node.EulerAngles;
                Node.EulerAngles = new Vector3(60f, e.Y + 2f, e.Z);
            }
            var cam = MainCamera();
            if (cam != null) cam.FieldOfView = 30f;
            Move();
            return;
        }

        if (!first)
        {
            first = true;
            Node.EulerAngles = first_rot;
        }
        else
        {
            Move();
        }
    }

    private void Arm()
    {
        wait_time = 0.8f;
        var main = MainCamera();
        if (main != null) main.FieldOfView = 60f;
        first = false;
        shake_fist = false;
    }

    /// <summary>The main camera: normally the rig's own, found again only if that one stops being the main one.</summary>
    private Camera? MainCamera() =>
        m_Camera is { IsMain: true, Enabled: true, IsDestroyed: false } c && c.Node.ActiveInHierarchy ? c : Camera.Main(Engine);

    /// <summary>Glides the rig towards the tanks' average position.</summary>
    public void Move()
    {
        FindAveragePosition();
        Node.Position = Damping.SmoothDamp(Node.Position, m_DesiredPosition, ref m_MoveVelocity, m_DampTime, Time.FixedDeltaTime);
    }

    /// <summary>Average ground position of the active targets, at the rig's height (the origin when none is active).</summary>
    public void FindAveragePosition()
    {
        float x = 0, z = 0;
        int count = 0;
        if (m_Targets != null)
        {
            foreach (var t in m_Targets)
            {
                if (t == null || t.IsDestroyed || !t.ActiveInHierarchy) continue;
                var p = t.Position;
                x += p.X;
                z += p.Z;
                count++;
            }
        }
        target = count;
        if (count >= 1)
        {
            x /= count;
            z /= count;
        }
        m_DesiredPosition = new Vector3(x, Node.Position.Y, z);
        center_pos = m_DesiredPosition;
    }

    /// <summary>The framing size that keeps every active target in view, plus the margin, at least the minimum.</summary>
    public float FindRequiredSize()
    {
        var desiredLocal = Node.InverseTransformPoint(m_DesiredPosition);
        float size = 0f;
        float aspect = aspect_ratio > 0 ? aspect_ratio : 16f / 9f;
        if (m_Targets != null)
        {
            foreach (var t in m_Targets)
            {
                if (t == null || t.IsDestroyed || !t.ActiveInHierarchy) continue;
                var local = Node.InverseTransformPoint(t.Position);
                var offset = local - desiredLocal;
                size = MathF.Max(size, MathF.Abs(offset.Y));
                size = MathF.Max(size, MathF.Abs(offset.X) / aspect);
            }
        }
        size += m_ScreenEdgeBuffer;
        return MathF.Max(size, m_MinSize);
    }

    /// <summary>Snaps the rig to the framing centre and sets the orthographic size (round start).</summary>
    public void SetStartPositionAndSize()
    {
        FindAveragePosition();
        Node.Position = m_DesiredPosition;
        if (m_Camera != null) m_Camera.OrthographicSize = FindRequiredSize();
    }
}
