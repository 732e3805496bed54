using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>One point of a projectile's flight: where it was, when (game time), and whether it bounced there.</summary>
public readonly record struct ShotPoint(Vector3 At, double Time, bool Bounce);

/// <summary>
/// The path one projectile flew: where it started, every wall it bounced off, where it went on to, the kind,
/// whose it was and, once it killed, whom. Its points live in a fixed buffer that is filled again for the next
/// shot, so recording a match allocates nothing once its first shots have flown.
/// </summary>
public sealed class ShotTrace
{
    /// <summary>
    /// Points one trace keeps. A shell bounces a handful of times in its two seconds (a fragment in its five); a
    /// missile is sampled every tenth of a second for its five. Past the limit the last point is moved on instead.
    /// </summary>
    public const int Capacity = 80;

    // A list made at its full size once: it never grows, and a save of the world holds only the points in use.
    private readonly List<ShotPoint> _points = new(Capacity);

    /// <summary>The shot's number in its match (1 and on; 0 means none).</summary>
    public int Id { get; private set; }
    public TankShooting.bullet_types Kind { get; private set; }
    /// <summary>The firing tank's player number (0 when unknown).</summary>
    public int Shooter { get; private set; }
    /// <summary>The firing tank is driven by the AI (survival's opponents).</summary>
    public bool ShooterAI { get; private set; }
    /// <summary>The colour the path is drawn in: the firing tank's.</summary>
    public Color Colour { get; private set; }
    public int Count => _points.Count;
    /// <summary>Walls bounced off so far (a fragment counts on from its shell's).</summary>
    public int Bounces { get; private set; }
    /// <summary>Game time of the first point.</summary>
    public double Started => Count > 0 ? _points[0].Time : 0;
    /// <summary>Seconds from the first point to the last.</summary>
    public double Flight => Count > 0 ? _points[Count - 1].Time - _points[0].Time : 0;
    public bool Ended { get; private set; }

    /// <summary>The tank it killed (its player number), once it has.</summary>
    public int Victim { get; private set; }
    /// <summary>This record is of a kill.</summary>
    public bool Killed { get; private set; }
    /// <summary>The killed tank's own shot (a self-kill).</summary>
    public bool SelfKill { get; private set; }
    /// <summary>The round of the kill.</summary>
    public int Round { get; private set; }
    /// <summary>The engine's frame count at the kill: where a replay of the match stands when the hit lands.</summary>
    public long KillFrame { get; private set; }

    public ShotPoint this[int index] => (uint)index < (uint)Count ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void Begin(int id, TankShooting.bullet_types kind, int shooter, bool ai, Color colour, int bounces, Vector3 at, double time)
    {
        Id = id;
        Kind = kind;
        Shooter = shooter;
        ShooterAI = ai;
        Colour = colour;
        Bounces = bounces;
        _points.Clear();
        Ended = false;
        Victim = 0;
        Killed = false;
        SelfKill = false;
        Round = 0;
        KillFrame = 0;
        Add(at, time, bounce: false);
    }

    /// <summary>A point on the way; a bounce counts toward <see cref="Bounces"/>.</summary>
    internal void Add(Vector3 at, double time, bool bounce)
    {
        if (bounce) Bounces++;
        if (Count < Capacity) _points.Add(new ShotPoint(at, time, bounce));
        // Full: the last point follows the projectile, so the drawn path still ends where it is.
        else _points[Capacity - 1] = new ShotPoint(at, time, bounce || _points[Capacity - 1].Bounce);
    }

    internal void End(Vector3 at, double time)
    {
        if (Ended) return;
        Add(at, time, bounce: false);
        Ended = true;
    }

    /// <summary>Copies <paramref name="from"/>'s points (a fragment takes its shell's flight as its own start).</summary>
    internal void CopyPoints(ShotTrace from)
    {
        _points.Clear();
        for (int i = 0; i < from._points.Count; i++) _points.Add(from._points[i]);
    }

    /// <summary>This trace made the record of a kill: <paramref name="shot"/>'s points up to the hit, then the hit.</summary>
    internal void TakeKill(ShotTrace shot, Vector3 hit, double time, int victim, bool self, int round, long frame)
    {
        CopyFrom(shot);
        Ended = false;
        Add(hit, time, bounce: false);
        Ended = true;
        Victim = victim;
        Killed = true;
        SelfKill = self;
        Round = round;
        KillFrame = frame;
    }

    /// <summary>Copies a record whole (a viewer keeps its own copy of a kill while the match goes on).</summary>
    public void CopyFrom(ShotTrace other)
    {
        Id = other.Id;
        Kind = other.Kind;
        Shooter = other.Shooter;
        ShooterAI = other.ShooterAI;
        Colour = other.Colour;
        Bounces = other.Bounces;
        CopyPoints(other);
        Ended = other.Ended;
        Victim = other.Victim;
        Killed = other.Killed;
        SelfKill = other.SelfKill;
        Round = other.Round;
        KillFrame = other.KillFrame;
    }

    internal void Clear()
    {
        Id = 0;
        _points.Clear();
        Victim = 0;
        Killed = false;
        Ended = false;
    }

    /// <summary>Whether this kill beats <paramref name="other"/> as the match's best: more bounces, or as many and a longer flight.</summary>
    public bool Beats(ShotTrace other)
    {
        if (!other.Killed) return true;
        if (Bounces != other.Bounces) return Bounces > other.Bounces;
        return Flight > other.Flight;
    }
}
