using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// A headless player. It drives its tanks only through what a person uses: the named stick axes
/// ("Horizontal1", "Vertical1", …) and fire buttons ("Fire1", "Fire2"), which move its seats' sticks and
/// hold their fire buttons exactly as the keyboard does. It heads for the nearest opponent, steering round walls,
/// and fires when a straight shot or a shot off one wall would reach.
/// </summary>
public sealed class MatchBot : IInputSource
{
    private readonly Engine _engine;
    private readonly int[] _players;
    private readonly Pilot[] _pilots;

    /// <summary>Frames between two searches for a bank shot (the search casts a fan of rays).</summary>
    private const int BankSearchEvery = 6;
    private const float ShellRadius = 0.2f;
    /// <summary>How far a bank shot's line is followed, both legs together.</summary>
    private const float BankReach = 30f;
    private const float HitRadius = 0.85f;

    private sealed class Pilot
    {
        public Vector3 LastPosition;
        public bool Standing;
        public float Circling;
        public float Hold;
        public float Patience = 2f;
        public float OpenRange = 7f;
        public float OnTarget;
        /// <summary>Seconds a bot stays lined up before it pulls the trigger.</summary>
        public float Reaction;
        public float StuckTime;
        public float EscapeTime;
        public float EscapeYaw;
        public int AvoidSide = 1;
        public float? BankYaw;
        public int Frame;
        public readonly List<Vector3> Path = new();
        public int PathAt;
        public float Replan;
        /// <summary>Seconds since this bot last fired, and the time left of a detour to break a stand-off.</summary>
        public float SinceShot, WanderTime;
        /// <summary>Where the bot last stood still, and for how long it has stayed within a hull's length of it.</summary>
        public Vector3 Anchor;
        public float SinceMoved;
        public Vector3 WanderTarget;
        /// <summary>Seconds spent lining up a bank shot that has not gone off yet.</summary>
        public float BankTime;
        /// <summary>While above 0, no bank shots are tried: the bot drives round to its target instead.</summary>
        public float BankRest;
    }

    /// <param name="players">Player numbers the bot drives (1 and 2 in a two-player match, 1 in a one-player match).</param>
    /// <summary>Seconds without a shot after which a bot breaks off and drives somewhere else for a moment.</summary>
    public const float StandOffSeconds = 20f;
    // The bots' own draws, so their detours never shift the match's random sequence.
    private readonly RandomSource _wander = new(271828);

    public MatchBot(Engine engine, params int[] players)
    {
        _engine = engine;
        _players = players;
        _pilots = new Pilot[players.Length];
        // The bots differ a little, as two players do, so that two of them never mirror each other for ever.
        for (int i = 0; i < players.Length; i++) _pilots[i] = new Pilot { Patience = 1.5f + 1.3f * i, OpenRange = 7f - 1.5f * i, Reaction = 0.08f + 0.12f * i };
    }

    public void Poll(InputState input)
    {
        for (int i = 0; i < _players.Length; i++)
        {
            int p = _players[i];
            var (h, v, fire) = Decide(p, _pilots[i]);
            int seat = p is >= 1 and <= Seats.Most ? p : 2;
            input.SetAxis(Seats.Horizontal[seat], h);
            input.SetAxis(Seats.Vertical[seat], v);
            input.SetButton(Seats.Fire[seat], fire);
        }
    }

    /// <summary>What a bot sees this frame: its tank, its gun, the nearest opponent and where things point.</summary>
    private readonly struct Situation
    {
        public required TankShooting Gun { get; init; }
        public required Node Target { get; init; }
        /// <summary>Squared ground distance to the target.</summary>
        public required float Best { get; init; }
        public required Vector3 Pos { get; init; }
        public required Vector3 Muzzle { get; init; }
        public required float Heading { get; init; }
        public required float Bearing { get; init; }
        /// <summary>No cooldown runs and a shell is in the magazine.</summary>
        public required bool Ready { get; init; }
        public required float Dt { get; init; }
    }

    /// <summary>One frame of a bot: the first tactic that applies decides the stick and the trigger.</summary>
    private (float h, float v, bool fire) Decide(int player, Pilot pilot)
    {
        if (See(player, pilot) is not { } at) return (0, 0, false);
        if (Escape(at, pilot) is { } escape) return escape;
        // Casts start at the tank's middle: a muzzle poking into a wall would see through it.
        bool muzzleFree = Clear(at.Pos, at.Muzzle, out _);
        if (Wander(at, pilot) is { } wander) return wander;
        if (Prize(at, pilot, muzzleFree) is { } prize) return prize;
        if (muzzleFree && Clear(at.Pos, at.Target.Position, out _) && Clear(at.Muzzle, at.Target.Position, out float range))
            return Duel(at, pilot, range);
        return BankOrChase(at, pilot, muzzleFree);
    }

    /// <summary>The bot's tank and its nearest live opponent; null when there is nothing to play.</summary>
    private Situation? See(int player, Pilot pilot)
    {
        var gm = GameManager.manager;
        if (gm == null || gm.IsDestroyed || gm.m_Tanks.Count < player) return null;
        var record = gm.m_Tanks[player - 1];
        var tank = record.m_Instance;
        var gun = record.m_Shooting;
        if (tank == null || !tank.ActiveInHierarchy || gun == null || !gun.Enabled) return null;

        Node? target = null;
        float best = float.MaxValue;
        foreach (var other in gm.m_Tanks)
        {
            var n = other.m_Instance;
            if (n == null || n == tank || !n.ActiveInHierarchy) continue;
            float d = Flat(n.Position - tank.Position).LengthSquared();
            if (d < best) { best = d; target = n; }
        }
        if (target == null) return null;

        pilot.Frame++;
        var pos = tank.Position;
        return new Situation
        {
            Gun = gun,
            Target = target,
            Best = best,
            Pos = pos,
            Muzzle = gun.m_FireTransform?.Position ?? pos,
            Heading = Rotations.YawOf(tank.Rotation),
            Bearing = YawOf(target.Position - pos),
            Ready = !gun.m_Fired && gun.Magazine > 0,
            Dt = _engine.Time.FrameDeltaTime,
        };
    }

    /// <summary>Stuck against something (pushing into a wall stops a tank turning too): drive off on an escape heading for a moment.</summary>
    private (float, float, bool)? Escape(in Situation at, Pilot pilot)
    {
        pilot.StuckTime += at.Dt;
        if (pilot.StuckTime >= 0.6f)
        {
            bool stuck = (at.Pos - pilot.LastPosition).Length() < 0.4f && !pilot.Standing;
            pilot.StuckTime = 0;
            pilot.LastPosition = at.Pos;
            if (stuck && pilot.EscapeTime <= 0)
            {
                pilot.EscapeTime = 0.8f;
                pilot.EscapeYaw = Rotations.Wrap(at.Heading + 180f + 50f * pilot.AvoidSide);
                pilot.AvoidSide = -pilot.AvoidSide;
            }
        }
        pilot.Standing = false;
        if (pilot.EscapeTime <= 0) return null;
        pilot.EscapeTime -= at.Dt;
        var (eh, ev) = StickFor(pilot.EscapeYaw);
        return (eh, ev, false);
    }

    /// <summary>
    /// Two bots can settle into a stand-off round a wall's corner, each backing off as the other comes round.
    /// After a long while without a shot, or in one spot, one drives off to a random open spot for a few seconds.
    /// </summary>
    private (float, float, bool)? Wander(in Situation at, Pilot pilot)
    {
        pilot.SinceShot += at.Dt;
        // Two bots lined up on each other can also trade shots that meet half way for ever, never moving: a
        // long while in one spot counts as a stand-off too, shots or none.
        if (Vector3.DistanceSquared(at.Pos, pilot.Anchor) > 4f)
        {
            pilot.Anchor = at.Pos;
            pilot.SinceMoved = 0f;
        }
        else pilot.SinceMoved += at.Dt;
        if (pilot.SinceMoved > StandOffSeconds)
        {
            pilot.SinceMoved = 0f;
            pilot.SinceShot = StandOffSeconds + 1f;
        }
        if (pilot.WanderTime > 0f)
        {
            pilot.WanderTime -= at.Dt;
            var (wh, wv) = StickFor(FollowPath(at.Pos, pilot.WanderTarget, YawOf(pilot.WanderTarget - at.Pos), pilot, at.Dt));
            return (wh, wv, false);
        }
        if (pilot.SinceShot > StandOffSeconds)
        {
            pilot.SinceShot = 0f;
            var spot = at.Pos + new Vector3(_wander.Range(-12f, 12f), 0f, _wander.Range(-18f, 18f));
            if (_engine.Navigation.FindNearestWalkable(spot, 6f, out var open) && _engine.Navigation.IsReachable(at.Pos, open))
            {
                pilot.WanderTarget = open;
                pilot.WanderTime = 3f;
                pilot.Replan = 0f;
            }
        }
        return null;
    }

    /// <summary>
    /// A power-up nearer than the opponent is worth the detour while the tank carries only normal shells.
    /// The bot holds fire on the way, so no cooldown is running when it drives over the box (the end of a
    /// cooldown puts the weapon back to normal shells).
    /// </summary>
    private (float, float, bool)? Prize(in Situation at, Pilot pilot, bool muzzleFree)
    {
        if (at.Gun.bullet_type != TankShooting.bullet_types.Normal || NearestPowerup(at.Pos, at.Best) is not { } prize
            || (muzzleFree && Clear(at.Muzzle, at.Target.Position, out _)))
            return null;
        pilot.BankYaw = null;
        var (ph, pv) = StickFor(FollowPath(at.Pos, prize, YawOf(prize - at.Pos), pilot, at.Dt));
        return (ph, pv, false);
    }

    /// <summary>A straight line to the target: line up and fire, opening the range first when too close to turn.</summary>
    private (float, float, bool) Duel(in Situation at, Pilot pilot, float range)
    {
        pilot.BankYaw = null;
        float off = MathF.Abs(Delta(at.Heading, at.Bearing));
        // Lined up: the shot's line from the muzzle passes through the target's body. Stand still (a
        // centred stick keeps the heading) and fire.
        var aimLine = at.Muzzle + Dir(at.Heading) * (range + 2f);
        if (Near(at.Muzzle, aimLine, at.Target.Position, 0.6f))
        {
            pilot.Circling = 0f;
            pilot.Standing = true;
            pilot.OnTarget += at.Dt;
            bool shoot = at.Ready && pilot.OnTarget >= pilot.Reaction;
            if (shoot) pilot.SinceShot = 0f;
            return (0f, 0f, shoot);
        }
        pilot.OnTarget = 0f;
        // A tank only turns while it drives, so two tanks turning toward each other up close just circle:
        // open the range first, then come round. A bot that has circled for a while holds still instead,
        // which settles the duel one way or the other (each player's bot has its own patience).
        pilot.Circling += at.Dt;
        if (pilot.Hold > 0f || pilot.Circling > pilot.Patience)
        {
            if (pilot.Hold <= 0f) pilot.Hold = 1.2f;
            pilot.Hold -= at.Dt;
            if (pilot.Hold <= 0f) pilot.Circling = 0f;
            pilot.Standing = true;
            return (0f, 0f, false);
        }
        float desired = range < pilot.OpenRange && off > 40f ? Rotations.Wrap(at.Bearing + 180f + 25f * pilot.AvoidSide) : at.Bearing;
        var (sh, sv) = StickFor(desired);
        return (sh, sv, false);
    }

    /// <summary>No straight line: try a shot off one wall, else drive round the walls toward the target.</summary>
    private (float, float, bool) BankOrChase(in Situation at, Pilot pilot, bool muzzleFree)
    {
        // A bank shot that will not line up (the tank keeps turning on a wall's corner) is given up for a
        // while, so two bots can never trade unfinished bank shots for ever.
        float desired;
        bool fire = false;
        pilot.BankRest -= at.Dt;
        if (pilot.Frame % BankSearchEvery == 0) pilot.BankYaw = muzzleFree && pilot.BankRest <= 0f ? FindBankShot(at.Muzzle, at.Pos, at.Target.Position, at.Heading) : null;
        if (pilot.BankYaw is { } bank && at.Ready)
        {
            desired = bank;
            fire = muzzleFree && MathF.Abs(Delta(at.Heading, bank)) < 3f && BankReaches(at.Muzzle, at.Pos, at.Target.Position, at.Heading);
            pilot.BankTime = fire ? 0f : pilot.BankTime + at.Dt;
            if (fire) pilot.SinceShot = 0f;
            if (pilot.BankTime > 2.5f) { pilot.BankTime = 0f; pilot.BankRest = 4f; pilot.BankYaw = null; }
        }
        else desired = FollowPath(at.Pos, at.Target.Position, at.Bearing, pilot, at.Dt);
        var (sh, sv) = StickFor(desired);
        return (sh, sv, fire);
    }

    /// <summary>The nearest power-up waiting on the ground, if it is nearer than <paramref name="opponentDistanceSquared"/>.</summary>
    private static Vector3? NearestPowerup(Vector3 pos, float opponentDistanceSquared)
    {
        var holder = bonus_manager.mngr?.parent;
        if (holder == null || holder.IsDestroyed) return null;
        Vector3? found = null;
        float best = opponentDistanceSquared;
        foreach (var child in holder.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            var box = child.GetComponent<bonus>();
            if (box == null || box.taken) continue;
            float d = Flat(child.Position - pos).LengthSquared();
            if (d < best) { best = d; found = child.Position; }
        }
        return found;
    }

    /// <summary>
    /// Heads along a path round the walls to the target, planned on the arena's navigation grid and renewed
    /// twice a second; without a path it steers straight, round whatever is in the way.
    /// </summary>
    private float FollowPath(Vector3 pos, Vector3 target, float bearing, Pilot pilot, float dt)
    {
        pilot.Replan -= dt;
        if (pilot.Replan <= 0f)
        {
            pilot.Replan = 0.5f;
            pilot.PathAt = 0;
            if (!_engine.Navigation.CalculatePath(pos, target, pilot.Path)) pilot.Path.Clear();
        }
        while (pilot.PathAt < pilot.Path.Count && Flat(pilot.Path[pilot.PathAt] - pos).Length() < 1.6f) pilot.PathAt++;
        if (pilot.PathAt < pilot.Path.Count) return YawOf(pilot.Path[pilot.PathAt] - pos);
        return Steer(pos, target, bearing, pilot);
    }

    /// <summary>Picks the way to drive: straight at the target when the way is open, else the nearest open angle.</summary>
    private float Steer(Vector3 pos, Vector3 target, float bearing, Pilot pilot)
    {
        float probe = MathF.Min(3.5f, Flat(target - pos).Length());
        if (Open(pos, bearing, probe)) return bearing;
        for (int step = 1; step <= 5; step++)
        {
            float a = Rotations.Wrap(bearing + pilot.AvoidSide * 30f * step);
            if (Open(pos, a, 3f)) return a;
            float b = Rotations.Wrap(bearing - pilot.AvoidSide * 30f * step);
            if (Open(pos, b, 3f)) { pilot.AvoidSide = -pilot.AvoidSide; return b; }
        }
        return Rotations.Wrap(bearing + 180f);
    }

    private bool Open(Vector3 pos, float yaw, float distance)
    {
        var dir = Dir(yaw);
        return !_engine.Physics.SphereCast(pos + new Vector3(0, 0.5f, 0), 0.8f, dir, out _, distance, Walls);
    }

    private static readonly LayerMask Walls = LayerMask.GetMask("Wall");

    /// <summary>True when a shell from <paramref name="from"/> would fly straight to <paramref name="to"/>.</summary>
    private bool Clear(Vector3 from, Vector3 to, out float distance)
    {
        var d = Flat(to - from);
        distance = d.Length();
        if (distance < 1e-3f) return true;
        return !_engine.Physics.SphereCast(from, ShellRadius, d / distance, out var hit, distance, Walls) || hit.Distance >= distance;
    }

    /// <summary>A heading whose shot reaches the target off one wall, nearest to the present heading; null if none.</summary>
    private float? FindBankShot(Vector3 muzzle, Vector3 self, Vector3 target, float heading)
    {
        // A bank line runs no farther from the muzzle than its reach, a shell's width and the step off the wall:
        // a target farther off than that (and the hit radius) is met by none of them.
        if (Flat(target - muzzle).Length() > BankReach + ShellRadius + 0.05f + HitRadius + 0.1f) return null;
        float? best = null;
        float bestTurn = float.MaxValue;
        for (int a = 0; a < 360; a += 4)
        {
            if (!BankReaches(muzzle, self, target, a)) continue;
            float turn = MathF.Abs(Delta(heading, a));
            if (turn < bestTurn) { bestTurn = turn; best = a; }
        }
        return best;
    }

    private bool BankReaches(Vector3 muzzle, Vector3 self, Vector3 target, float yaw)
    {
        var dir = Dir(yaw);
        const float reach = BankReach;
        if (!_engine.Physics.SphereCast(muzzle, ShellRadius, dir, out var hit, reach, Walls)) return false;
        if (Near(muzzle, hit.Point, target)) return false; // straight shots are the other case
        var n = Flat(hit.Normal);
        if (n.LengthSquared() < 1e-6f) return false;
        n = Vector3.Normalize(n);
        var bounced = dir - 2f * Vector3.Dot(dir, n) * n;
        var start = hit.Point + n * 0.05f;
        float left = reach - hit.Distance;
        var end = start + bounced * left;
        // The second wall can only cut the line short, and a shorter line passes no nearer the target: a line
        // that misses it by a margin at full length needs no second cast.
        if (!Near(start, end, target, HitRadius + 0.01f)) return false;
        if (_engine.Physics.SphereCast(start, ShellRadius, bounced, out var second, left, Walls)) end = start + bounced * second.Distance;
        return Near(start, end, target) && !Near(start, end, self);
    }

    private static bool Near(Vector3 a, Vector3 b, Vector3 p, float within = HitRadius)
    {
        var ab = Flat(b - a);
        var ap = Flat(p - a);
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector3.Dot(ap, ab) / len2, 0f, 1f) : 0f;
        return (ap - ab * t).Length() < within;
    }

    /// <summary>
    /// The key directions that send a tank toward world heading <paramref name="yaw"/>: keys point in screen
    /// directions, so the heading is taken relative to the way the main camera looks.
    /// </summary>
    private (float h, float v) StickFor(float yaw)
    {
        if (_camera == null || _camera.IsDestroyed || !_camera.Node.ActiveInHierarchy) _camera = Camera.Main(_engine);
        float view = _camera != null ? Rotations.YawOf(_camera.Node.Rotation) : 0f;
        float a = (yaw - view) * Rotations.Deg2Rad;
        return (MathF.Sin(a), MathF.Cos(a));
    }

    private Camera? _camera;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    private static Vector3 Dir(float yaw) => Vector3.Transform(Vector3.UnitZ, Rotations.Yaw(yaw));
    private static float YawOf(Vector3 v) => Rotations.Wrap(MathF.Atan2(v.X, v.Z) * Rotations.Rad2Deg);
    private static float Delta(float from, float to) => ((to - from + 540f) % 360f) - 180f;
}
