using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;

namespace Complete;

/// <summary>
/// The match camera rig. During two-player play it shows the whole arena, whatever the window's shape, with
/// room left at the top for the score plate: a player sees everything that can hit them. In survival it
/// follows the crowd's average ground position but never lets player 1 near the edge of the picture. When a
/// round ends it plays the round-end effect: a buzz, a short shake with a widening view, then a narrow view
/// slowly circling the last tank standing (no circling once the match has a winner). The survival view never
/// looks more than a small margin past the arena's outer edge: on an arena smaller than the picture it comes in
/// closer, and it slides no further than the edge.
/// </summary>
public class CameraControl : Behaviour
{
    /// <summary>The match controller whose flags the rig follows (the live one unless a test hands in its own).</summary>
    public IMatchLink match = MatchLink.Live;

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

    /// <summary>Two-player play shows the whole arena (when the arena says where it is) instead of following the tanks.</summary>
    public bool fit_arena = true;
    /// <summary>Screen height kept clear at the top for the score plate, in reference pixels of a 1080-high screen.</summary>
    public float top_reserve = 104f;
    /// <summary>Part of the width and height kept clear at the other edges.</summary>
    public float edge_margin = 0.02f;
    /// <summary>
    /// Survival: how far inside the picture's edges every corner of player 1's hull is kept, as a part of the
    /// width and height: room for the glide to catch up with a tank driving at the edge.
    /// </summary>
    public float player_margin = 0.12f;
    /// <summary>
    /// Survival: how far past the arena's outer edge the picture may look, in world units: a little more than
    /// the border's cell, so keeping player 1 inside never has to look further.
    /// </summary>
    public float arena_margin = 2f;
    /// <summary>Survival: the closest the view comes in to keep a small arena's surroundings out, as a part of its usual distance.</summary>
    public float closest_view = 0.5f;
    /// <summary>A node to keep in the picture beside the winner once the match is won (the victory sign over it).</summary>
    public Node? frame_also;

    /// <summary>The rig's height as the scene placed it: the round-end view goes back to it after a wide framing.</summary>
    private float _homeHeight = float.NaN;
    /// <summary>The last framing had to move to keep player 1 in frame.</summary>
    private bool _holding;
    private readonly Vector3[] _corners = new Vector3[8];

    /// <summary>Player 1's hull as the survival view keeps it in the picture: half its width and length, and its top.</summary>
    private const float HullHalfWidth = 0.75f, HullHalfLength = 0.95f, HullTop = 0.9f;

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
        _homeHeight = Node.Position.Y;
        if (m_Camera == null) return;
        m_Camera.Node.LocalPosition = CameraOffset;
        m_Camera.Node.LocalEulerAngles = CameraAngles;
    }

    protected override void PhysicsStep()
    {
        float dt = Time.FixedDeltaTime;
        bool ai = match.AI;
        bool roundEnd = match.round_end;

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

        // Survival: every round's end plays the effect, whatever the number of tanks the round had.
        if (ai)
        {
            wait_time = 0.8f;
            shake_fist = false;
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

    /// <summary>
    /// Glides the rig towards where it should be: in play the whole arena's framing (two players) or the
    /// crowd's average with player 1 kept well inside the picture (survival); at a round end the tanks' average.
    /// </summary>
    public void Move()
    {
        FindAveragePosition();
        _holding = false;
        var goal = match.round_end ? EndGoal() : PlayGoal(m_DesiredPosition);
        // While it holds player 1 in frame the rig keeps up closely: the usual glide lags a driving tank by
        // a few units, enough to let it reach the edge.
        float damp = _holding ? m_DampTime * 0.2f : m_DampTime;
        Node.Position = Damping.SmoothDamp(Node.Position, goal, ref m_MoveVelocity, damp, Time.FixedDeltaTime);
    }

    /// <summary>The rig at its home height over the tanks' average (the round-end view), shifted to keep the winner's sign in view once the match is won.</summary>
    private Vector3 EndGoal()
    {
        var goal = m_DesiredPosition;
        if (!float.IsNaN(_homeHeight)) goal.Y = _homeHeight;
        if (ending && frame_also is { IsDestroyed: false } sign && sign.ActiveInHierarchy)
        {
            // Halfway to the sign's foot: the narrow round-end view then holds both the winner and the sign.
            goal.X += (sign.Position.X - goal.X) * 0.5f;
            goal.Z += (sign.Position.Z - goal.Z) * 0.5f;
        }
        return goal;
    }

    /// <summary>Where the rig goes during play, given the tanks' average position.</summary>
    private Vector3 PlayGoal(Vector3 average)
    {
        var main = MainCamera();
        if (main == null) return average;
        var rotation = Rotations.FromEuler(first_rot);
        var camRotation = rotation * Rotations.FromEuler(CameraAngles);
        var offset = Vector3.Transform(m_Camera != null ? m_Camera.Node.LocalPosition : CameraOffset, rotation);
        var screen = Engine.Ui.ScreenPixels;
        float aspect = MathF.Max(1f, screen.X) / MathF.Max(1f, screen.Y);
        var (tanV, tanH) = ViewFit.Tangents(main.FieldOfView, aspect, ViewFit.PitchDown(camRotation));

        if (!match.AI)
        {
            var arena = ArenaBounds.live;
            if (!fit_arena || arena == null || arena.IsDestroyed) return average;
            arena.Corners(_corners);
            float canvasHeight = Engine.Ui.CanvasSize.Y;
            float top = Math.Clamp(top_reserve / MathF.Max(1f, canvasHeight), 0f, 0.4f);
            var camera = ViewFit.Fit(_corners, camRotation, tanV, tanH, top, edge_margin, edge_margin);
            return camera - offset;
        }
        if (!float.IsNaN(_homeHeight)) average.Y = _homeHeight;
        return KeepInView(InsideArena(average, offset, camRotation, tanV, tanH), offset, camRotation, tanV, tanH);
    }

    /// <summary>
    /// Survival: the crowd's framing, brought in and slid just as far as it takes for the picture to look no
    /// more than <see cref="arena_margin"/> past the arena's outer edge. The picture's footprint on the ground
    /// moves with the view and shrinks with its distance, so the view first comes closer when the picture is
    /// wider or deeper than the arena and its margins, then slides inside them.
    /// </summary>
    private Vector3 InsideArena(Vector3 rig, Vector3 offset, Quaternion camRotation, float tanV, float tanH)
    {
        var arena = ArenaBounds.live;
        if (arena == null || arena.IsDestroyed) return rig;
        var cam = rig + offset;
        float height = cam.Y - arena.min.Y;
        var forward = Vector3.Transform(Vector3.UnitZ, camRotation);
        if (height <= 0.1f || forward.Y > -1e-3f) return rig;
        // The footprint's corners, relative to where the view's centre line meets the ground.
        float along = height / -forward.Y;
        var centre = cam + forward * along;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            var ray = Vector3.Transform(new Vector3((k & 1) == 0 ? -tanH : tanH, (k & 2) == 0 ? tanV : -tanV, 1f), camRotation);
            if (ray.Y > -1e-3f) return rig; // the view reaches the horizon: no footprint to hold in
            var corner = cam + ray * (height / -ray.Y) - centre;
            minX = MathF.Min(minX, corner.X);
            maxX = MathF.Max(maxX, corner.X);
            minZ = MathF.Min(minZ, corner.Z);
            maxZ = MathF.Max(maxZ, corner.Z);
        }
        float m = arena_margin;
        float fit = MathF.Min((arena.max.X - arena.min.X + 2f * m) / (maxX - minX), (arena.max.Z - arena.min.Z + 2f * m) / (maxZ - minZ));
        float scale = Math.Clamp(fit, closest_view, 1f);
        float x = Slide(centre.X, arena.min.X - m - minX * scale, arena.max.X + m - maxX * scale);
        float z = Slide(centre.Z, arena.min.Z - m - minZ * scale, arena.max.Z + m - maxZ * scale);
        var seen = new Vector3(x, centre.Y, z);
        return seen - forward * (along * scale) - offset;

        // Within [lo, hi]; a picture still larger than the room it has (a very small arena) stays centred on it.
        static float Slide(float v, float lo, float hi) => lo <= hi ? Math.Clamp(v, lo, hi) : (lo + hi) * 0.5f;
    }

    /// <summary>
    /// Survival: the crowd's framing, moved towards player 1 (the first target) just as far as it takes to
    /// keep that tank <see cref="player_margin"/> inside every edge of the picture.
    /// </summary>
    private Vector3 KeepInView(Vector3 rig, Vector3 offset, Quaternion camRotation, float tanV, float tanH)
    {
        var player = m_Targets is { Length: > 0 } ? m_Targets[0] : null;
        if (player == null || player.IsDestroyed || !player.ActiveInHierarchy) return rig;
        var p = player.Position;
        if (Inside(rig)) return rig;
        _holding = true;
        // The rig that puts player 1 in the middle of the picture: where the view's centre line meets the ground.
        var forward = Vector3.Transform(Vector3.UnitZ, camRotation);
        var cam = rig + offset;
        if (forward.Y > -1e-3f) return rig;
        float t = -cam.Y / forward.Y;
        var centre = cam + forward * t;
        var centred = rig + new Vector3(p.X - centre.X, 0f, p.Z - centre.Z);
        // Across first, then up or down, each just as far as it takes: a move along one axis leaves the other
        // where the crowd and the arena's edge put it.
        var across = Towards(rig, rig with { Z = centred.Z }, true, false);
        var both = Towards(across, across with { X = centred.X }, false, true);
        if (Inside(both)) return both;
        return Towards(rig, centred, true, true);

        // The nearest rig on the way from a to b at which player 1 is seen across and/or up and down (b when never).
        Vector3 Towards(Vector3 a, Vector3 b, bool checkAcross, bool checkDown)
        {
            if (Seen(a, checkAcross, checkDown)) return a;
            if (!Seen(b, checkAcross, checkDown)) return b;
            float lo = 0f, hi = 1f;
            for (int i = 0; i < 14; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (Seen(Vector3.Lerp(a, b, mid), checkAcross, checkDown)) hi = mid;
                else lo = mid;
            }
            return Vector3.Lerp(a, b, hi);
        }

        bool Inside(Vector3 r) => Seen(r, true, true);

        // Player 1's centre and its hull's top corners within the margins: however close the view, the whole tank stays in the picture.
        bool Seen(Vector3 r, bool checkAcross, bool checkDown)
        {
            if (!ViewFit.ToScreen(p, r + offset, camRotation, tanV, tanH, out var s) || !On(s, checkAcross, checkDown)) return false;
            var turn = player.Rotation;
            for (int k = 0; k < 4; k++)
            {
                var corner = p + Vector3.Transform(new Vector3((k & 1) == 0 ? -HullHalfWidth : HullHalfWidth, HullTop, (k & 2) == 0 ? -HullHalfLength : HullHalfLength), turn);
                if (!ViewFit.ToScreen(corner, r + offset, camRotation, tanV, tanH, out var c) || !On(c, checkAcross, checkDown)) return false;
            }
            return true;
        }

        bool On(Vector2 s, bool checkAcross, bool checkDown) =>
            (!checkAcross || (s.X >= player_margin && s.X <= 1f - player_margin)) && (!checkDown || (s.Y >= player_margin && s.Y <= 1f - player_margin));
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

    /// <summary>Snaps the rig to the framing centre (the whole arena in two-player play) and sets the orthographic size (round start).</summary>
    public void SetStartPositionAndSize()
    {
        FindAveragePosition();
        Node.Position = PlayGoal(m_DesiredPosition);
        m_MoveVelocity = Vector3.Zero;
        if (m_Camera != null) m_Camera.OrthographicSize = FindRequiredSize();
    }
}
