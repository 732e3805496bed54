using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// Every projectile's path in the match an engine plays, recorded as it flies: its start, each bounce, where it
/// went and where it ended, with the kind and the tank that fired it. When a shot kills, its path up to the hit
/// is kept as the round's killing shot (drawn over the arena while the round ends) and, when it beats the best so
/// far, as the match's best kill (played again at the winner screen). The best kill is the one with the most
/// bounces, the longer flight breaking a tie; a tank killed by its own shot is no one's best kill.
///
/// It only watches: nothing in the match reads it, so a match plays, records and replays the same whether
/// anything draws it or not. Its buffers are made once and filled again, so a warm frame allocates nothing.
/// </summary>
public sealed class ShotPaths
{
    /// <summary>A missile adds a point to its curve every this many frames.</summary>
    public const int MissileSampleFrames = 6;
    /// <summary>Ended paths kept a while for a late kill (a missile's blast hurts after the missile is gone).</summary>
    private const int EndedKept = 16;

    private readonly List<ShotTrace> _live = new(64);
    private readonly Stack<ShotTrace> _free = new(64);
    private readonly Queue<ShotTrace> _ended = new(64);
    private GameManager? _match;
    private int _lastId;

    public ShotPaths()
    {
        // Five shells a tank and a shrapnel ring in flight at once, without making more.
        for (int i = 0; i < 32; i++) _free.Push(new ShotTrace());
    }

    /// <summary>The engine's recorder.</summary>
    public static ShotPaths Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Owned<ShotPaths>();
    }

    /// <summary>The latest kill by a known shot in the match; its <see cref="ShotTrace.Round"/> says which round.</summary>
    public ShotTrace LastKill { get; } = new();
    /// <summary>The match's best kill so far (not <see cref="ShotTrace.Killed"/> until there is one).</summary>
    public ShotTrace Best { get; } = new();
    /// <summary>Kills by known shots in the match so far.</summary>
    public int Kills { get; private set; }
    /// <summary>The match the paths are of.</summary>
    public GameManager? Match => _match;
    /// <summary>Projectiles in flight with a path.</summary>
    public int Flying => _live.Count;

    /// <summary>The kill that ended round <paramref name="round"/> of <paramref name="gm"/>'s match, or null.</summary>
    public ShotTrace? RoundKill(GameManager? gm, int round) =>
        gm != null && gm == _match && LastKill.Killed && LastKill.Round == round ? LastKill : null;

    /// <summary>
    /// The shot to draw over the arena now: while a round ends (until the winner screen comes up), the shot that
    /// ended it, unless SHOT PATH is off. Null when there is none to draw.
    /// </summary>
    public static ShotTrace? EndPhaseShot(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var gm = GameManager.manager;
        if (gm == null || gm.IsDestroyed || gm.Engine != engine || !gm.ending || gm.win_first) return null;
        if (!ShotPathSetting.Read(engine.Store)) return null;
        return Of(engine).RoundKill(gm, gm.m_RoundNumber);
    }

    /// <summary>The best kill of <paramref name="gm"/>'s match, or null when it had none.</summary>
    public ShotTrace? BestOf(GameManager? gm) => gm != null && gm == _match && Best.Killed ? Best : null;

    /// <summary>A projectile leaves <paramref name="at"/>: a new path, its number returned for the later calls.</summary>
    public int Begin(Engine engine, TankShooting? by, TankShooting.bullet_types kind, Vector3 at, int bounces = 0)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Follow(GameManager.manager);
        var trace = Take();
        int id = ++_lastId;
        bool known = by != null && !by.IsDestroyed;
        trace.Begin(id, kind, known ? by!.m_PlayerNumber : 0, known && by!.AI, known ? by!.shell_color : Color.White, bounces, at, engine.Time.NowPrecise);
        _live.Add(trace);
        return id;
    }

    /// <summary>
    /// A fragment of a burst shell: its path is the shell's up to <paramref name="burst"/>, then on from
    /// <paramref name="at"/>. Without the shell's path it starts at the burst.
    /// </summary>
    public int Branch(Engine engine, int shell, Vector3 burst, Vector3 at, TankShooting? by, TankShooting.bullet_types kind, int bounces)
    {
        var parent = Find(shell);
        int id = Begin(engine, by, kind, burst, bounces);
        var trace = Find(id)!;
        if (parent != null)
        {
            double now = engine.Time.NowPrecise;
            trace.CopyPoints(parent);
            trace.Add(burst, now, bounce: false);
        }
        if (Vector3.DistanceSquared(at, burst) > 1e-6f) trace.Add(at, engine.Time.NowPrecise, bounce: false);
        return id;
    }

    /// <summary>The projectile bounced off a wall at <paramref name="at"/>.</summary>
    public void Bounce(Engine engine, int id, Vector3 at) => Find(id)?.Add(at, engine.Time.NowPrecise, bounce: true);

    /// <summary>A point on a curving flight (a homing missile).</summary>
    public void Point(Engine engine, int id, Vector3 at) => Find(id)?.Add(at, engine.Time.NowPrecise, bounce: false);

    /// <summary>The projectile is gone, last seen at <paramref name="at"/>.</summary>
    public void End(Engine engine, int id, Vector3 at)
    {
        for (int i = 0; i < _live.Count; i++)
        {
            var trace = _live[i];
            if (trace.Id != id) continue;
            trace.End(at, engine.Time.NowPrecise);
            _live.RemoveAt(i);
            _ended.Enqueue(trace);
            while (_ended.Count > EndedKept) Release(_ended.Dequeue());
            return;
        }
    }

    /// <summary>The shot of <paramref name="cause"/> killed <paramref name="victim"/>, hit where the tank stood.</summary>
    public void Killed(Engine engine, ShotCause cause, TankHealth victim)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(victim);
        var shot = Find(cause.Path);
        var gm = GameManager.manager;
        if (shot == null || gm == null || gm != _match) return;
        var shooting = victim.GetComponent<TankShooting>();
        int number = shooting != null ? shooting.m_PlayerNumber : 0;
        bool self = shooting != null && cause.By == shooting;
        var hit = victim.Node.Position;
        hit.Y = shot.Count > 0 ? shot[shot.Count - 1].At.Y : hit.Y;
        LastKill.TakeKill(shot, hit, engine.Time.NowPrecise, number, self, gm.m_RoundNumber, engine.Time.FrameCount);
        Kills++;
        if (!self && LastKill.Beats(Best)) Best.CopyFrom(LastKill);
    }

    /// <summary>The path of a projectile in flight (or just ended), or null.</summary>
    public ShotTrace? Find(int id)
    {
        if (id == 0) return null;
        for (int i = 0; i < _live.Count; i++)
            if (_live[i].Id == id) return _live[i];
        foreach (var t in _ended)
            if (t.Id == id) return t;
        return null;
    }

    /// <summary>A new match starts the record afresh.</summary>
    private void Follow(GameManager? gm)
    {
        if (gm == _match) return;
        _match = gm;
        for (int i = 0; i < _live.Count; i++) Release(_live[i]);
        _live.Clear();
        while (_ended.Count > 0) Release(_ended.Dequeue());
        LastKill.Clear();
        Best.Clear();
        Kills = 0;
        _lastId = 0;
    }

    private ShotTrace Take()
    {
        if (_free.Count > 0) return _free.Pop();
        if (_ended.Count > 0) return _ended.Dequeue();
        return new ShotTrace();
    }

    private void Release(ShotTrace trace)
    {
        trace.Clear();
        _free.Push(trace);
    }
}
