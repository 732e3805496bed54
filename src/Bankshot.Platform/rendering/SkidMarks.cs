using System.Numerics;

namespace Bankshot.Platform;

/// <summary>
/// Collects track marks into one ground ribbon. Holds at most <see cref="MaxSections"/> mark sections and
/// overwrites the oldest first, so old tracks fade out of existence instead of piling up.
/// </summary>
public sealed class SkidMarks : Component
{
    public struct Section
    {
        public Vector3 Left;
        public Vector3 Right;
        public float Intensity;
        public int Previous; // index of the section this one joins, or −1
    }

    private Section[] _sections = new Section[22];
    private int _next;
    private int _count;

    public int MaxSections
    {
        get => _sections.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A skid-mark renderer holds at least one section.");
            _sections = new Section[value];
            _next = 0;
            _count = 0;
        }
    }

    public Color Color { get; set; } = new(0.1f, 0.1f, 0.1f, 0.55f);
    public float Width { get; set; } = 0.25f;
    public int Count => _count;
    public ReadOnlySpan<Section> Sections => _sections.AsSpan(0, _count);

    /// <summary>Adds a mark at a point (normal is the ground's up); returns its index for the next mark to join.</summary>
    public int Add(Vector3 position, Vector3 normal, float intensity, int previous)
    {
        var along = previous >= 0 && previous < _count ? position - Mid(_sections[previous]) : Vector3.UnitZ;
        if (along.LengthSquared() < 1e-6f) along = Vector3.UnitZ;
        var side = Vector3.Normalize(Vector3.Cross(normal, along)) * (Width * 0.5f);
        int i = _next;
        // A section that is overwritten must not stay joined to by the one after it.
        for (int k = 0; k < _count; k++)
            if (_sections[k].Previous == i) _sections[k].Previous = -1;
        _sections[i] = new Section
        {
            Left = position + side + normal * 0.02f,
            Right = position - side + normal * 0.02f,
            Intensity = Math.Clamp(intensity, 0f, 1f),
            Previous = previous == i ? -1 : previous,
        };
        _next = (_next + 1) % _sections.Length;
        if (_count < _sections.Length) _count++;
        return i;
    }

    private static Vector3 Mid(in Section s) => (s.Left + s.Right) * 0.5f;

    /// <summary>Removes every mark (a new round on a new arena starts on clean ground).</summary>
    public void Clear()
    {
        _next = 0;
        _count = 0;
    }
}

/// <summary>
/// A wheel under a tank that lays a track into its <see cref="Marks"/> while the tank turns hard or slides.
/// </summary>
public sealed class WheelSkid : Component
{
    private int _last = -1;
    private Vector3 _lastPos;
    private float _lastYaw;

    public SkidMarks? Marks { get; set; }
    /// <summary>Turn rate, in degrees per second, above which the wheel skids.</summary>
    public float TurnThreshold { get; set; } = 90f;
    public float MinSpacing { get; set; } = 0.35f;

    /// <summary>Farther than this between two frames, the wheel was moved, not driven: no mark joins across.</summary>
    public float MaxStep { get; set; } = 1.5f;

    private Vector3 _framePos = new(float.NaN);

    /// <summary>Ends the current mark: the next one starts afresh where the wheel then is.</summary>
    public void Break()
    {
        _last = -1;
        _lastPos = Node.Position;
        _framePos = Node.Position;
        _lastYaw = Rotations.YawOf(Node.Rotation);
    }

    protected internal override void EveryFrame()
    {
        if (Marks == null || !Engine.Visuals || Engine.Time.FrameDeltaTime <= 0) return;
        var pos = Node.Position;
        float yaw = Rotations.YawOf(Node.Rotation);
        var step = pos - _framePos;
        _framePos = pos;
        if (float.IsNaN(step.X) || step.X * step.X + step.Z * step.Z > MaxStep * MaxStep)
        {
            // Put somewhere new (a spawn point, a new round): a mark across the jump would cut through walls.
            _last = -1;
            _lastPos = pos;
            _lastYaw = yaw;
            return;
        }
        float dyaw = MathF.Abs(((yaw - _lastYaw + 540f) % 360f) - 180f) / Engine.Time.FrameDeltaTime;
        bool moved = (pos - _lastPos).LengthSquared() >= MinSpacing * MinSpacing;
        if (dyaw > TurnThreshold && moved)
        {
            var ground = new Vector3(pos.X, 0.01f, pos.Z);
            _last = Marks.IsDestroyed ? -1 : Marks.Add(ground, Vector3.UnitY, Math.Clamp(dyaw / 360f, 0.3f, 1f), _last);
            _lastPos = pos;
        }
        else if (dyaw <= TurnThreshold)
        {
            _last = -1;
            if (moved) _lastPos = pos;
        }
        _lastYaw = yaw;
    }
}
