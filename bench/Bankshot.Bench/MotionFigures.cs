/*
 * Plays bot matches on a simulated frame clock and counts how often a moving shell or tank is
 * drawn twice in the same place. For each frame rate, Measure takes raw counts from StandingStill
 * and turns them into totals and percentages. Inside a frame the order matters: run the due ticks,
 * apply the smoothing, read positions, then restore. Two dictionaries carry the drawn positions
 * from one frame to the next.
 */
using System.Numerics;
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Bench;

/// <summary>
/// How smoothly the window draws motion (`Bankshot.Bench motion`): the bots play two-player matches through the
/// window's own frame-to-tick clock and in-between drawing at 30, 60 and 144 frames a second, and every drawn
/// frame notes where each flying shell and each driving tank is drawn. One drawn where it was drawn the frame
/// before stood still on screen while it moved.
/// </summary>
public static class MotionFigures
{
    public static IEnumerable<MatchFigures.Figure> Measure()
    {
        GameContent.RegisterScenes();
        foreach (int fps in new[] { 30, 60, 144 })
        {
            // Each rate covers the same game time, so frame counts grow with it (300 s is 9,000
            // frames a match at 30 fps, 43,200 at 144); compare the shares across rates, not the
            // counts.
            var (still, seen, tankStill, tankSeen) = StandingStill(fps, seconds: 300, seeds: 3);
            yield return new($"motion_shell_frames_{fps}fps", seen, "shell-frames");
            yield return new($"motion_shell_still_{fps}fps", still, "shell-frames");
            // With nothing seen the divisor is 1, so the share is 0 instead of NaN; 30 still out
            // of 1,200 gives 2.5.
            yield return new($"motion_shell_still_share_{fps}fps", 100.0 * still / Math.Max(1, seen), "%");
            yield return new($"motion_tank_frames_{fps}fps", tankSeen, "tank-frames");
            yield return new($"motion_tank_still_share_{fps}fps", 100.0 * tankStill / Math.Max(1, tankSeen), "%");
        }
    }

    private static (long still, long seen, long tankStill, long tankSeen) StandingStill(int fps, int seconds, int seeds)
    {
        long still = 0, seen = 0, tankStill = 0, tankSeen = 0;
        for (int seed = 1; seed <= seeds; seed++)
        {
            var engine = new Engine(new EngineOptions { Seed = seed, LogToStderr = false });
            engine.InputSource = new MatchBot(engine, 1, 2);
            engine.Scenes.LoadNow("2Player");
            var clock = new TickClock();
            var smoothing = new RenderSmoothing();
            var last = new Dictionary<Node, Vector3>();
            var now = new Dictionary<Node, Vector3>();
            var shells = new List<ball_bullet>();
            for (int frame = 0; frame < seconds * fps; frame++)
            {
                // A frame shorter than a tick can have no tick due; then only the smoothing can
                // move what is drawn.
                int ticks = clock.Advance(1.0 / fps);
                for (int t = 0; t < ticks; t++)
                {
                    smoothing.BeforeTick(engine);
                    engine.Step(TickClock.TickSeconds);
                }
                smoothing.Apply(engine, clock.Alpha);
                // After the swap this holds positions from two frames back; left in, they would
                // pass for last frame's.
                now.Clear();
                shells.Clear();
                var holder = GameManager.bullet_parent;
                if (holder != null && !holder.IsDestroyed) holder.GetComponentsInChildren(shells);
                foreach (var shell in shells)
                {
                    var body = shell.GetComponent<Rigidbody>();
                    // A body slower than 1 unit a second is not recorded either, so its first fast
                    // frame afterwards only sets a new starting position.
                    if (body == null || body.Velocity.LengthSquared() < 1f) continue;
                    var at = shell.Node.Position;
                    now[shell.Node] = at;
                    if (!last.TryGetValue(shell.Node, out var was)) continue;
                    seen++;
                    // The limit is on the squared distance: under 0.00001 units counts as still.
                    if (Vector3.DistanceSquared(was, at) < 1e-10f) still++;
                }
                var gm = GameManager.manager;
                if (gm != null)
                    foreach (var record in gm.m_Tanks)
                    {
                        var tank = record.m_Instance;
                        var body = tank?.GetComponent<Rigidbody>();
                        if (tank == null || !tank.ActiveInHierarchy || body == null || body.Velocity.LengthSquared() < 1f) continue;
                        now[tank] = tank.Position;
                        if (!last.TryGetValue(tank, out var was)) continue;
                        tankSeen++;
                        if (Vector3.DistanceSquared(was, tank.Position) < 1e-10f) tankStill++;
                    }
                // Must follow the readings above, which need the smoothed positions.
                smoothing.Restore();
                (last, now) = (now, last);
            }
        }
        return (still, seen, tankStill, tankSeen);
    }
}
