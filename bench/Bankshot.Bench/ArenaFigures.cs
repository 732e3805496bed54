using System.Numerics;
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Bench;

/// <summary>
/// Figures of play in the real arenas (`Bankshot.Bench arena`): how many shells the border swallows, how
/// often a missile fired from a spawn point kills its own tank, and how often survival's camera lets player 1
/// reach the edge of the picture.
/// </summary>
public static class ArenaFigures
{
    public static IEnumerable<MatchFigures.Figure> Measure()
    {
        GameContent.RegisterScenes();
        var (early, fired) = ShellSpray();
        yield return new("shell_spray_fired", fired, "shells");
        yield return new("shell_spray_ended_early", early, "shells");
        yield return new("shell_spray_ended_early_share", 100.0 * early / fired, "%");

        var (near, frames, matches, outsideMean, outsideWorst) = SurvivalEdge(30);
        yield return new("survival_matches", matches, "matches");
        yield return new("survival_play_frames", frames, "frames");
        yield return new("survival_p1_near_edge_frames", near, "frames");
        yield return new("survival_p1_near_edge_share", 100.0 * near / frames, "%");
        yield return new("survival_picture_outside_arena_mean", 100.0 * outsideMean, "%");
        yield return new("survival_picture_outside_arena_worst", 100.0 * outsideWorst, "%");

        var missiles = MissileSelfKills(perPoint: 4);
        yield return new("missile_spawn_points_shot_from", missiles.points, "points");
        yield return new("missile_forced_shots", missiles.shots, "shots");
        yield return new("missile_self_kills", missiles.selfKills, "shots");
        yield return new("missile_self_kill_share", 100.0 * missiles.selfKills / missiles.shots, "%");
    }

    private static Engine NewEngine(int seed) => new(new EngineOptions { Seed = seed, LogToStderr = false });

    private static (List<Node> near, List<Node> far) Spawns(Node level)
    {
        var spawns = level.Find("SpawnPoints")!;
        var near = new List<Node>();
        var far = new List<Node>();
        foreach (var p in spawns.Children) (p.Position.Z > 0 ? far : near).Add(p);
        return (near, far);
    }

    /// <summary>
    /// From every spawn point of every level, 32 shells in directions drawn at random, with no tank in the
    /// arena: a shell that ends before its two seconds were taken by the limits (or fell out).
    /// </summary>
    private static (int early, int fired) ShellSpray()
    {
        int early = 0, fired = 0;
        for (int n = GameContent.FirstLevel; n <= GameContent.LastLevel; n++)
        {
            var engine = NewEngine(n);
            var level = ArenaContent.BuildLevel(engine, LevelMap.Load(n), n);
            GameManager.bullet_parent = engine.CreateNode("bullet_parent");
            var owner = engine.CreateNode("owner").AddComponent<TankShooting>();
            engine.StepFrames(2, Simulator.Frame);
            var (near, far) = Spawns(level);
            foreach (var point in near.Concat(far))
            {
                var shells = new List<Node>();
                for (int i = 0; i < 32; i++)
                {
                    float yaw = engine.Random.Range(0f, 360f);
                    var rotation = Rotations.Yaw(yaw);
                    var shell = engine.Instantiate(ShellContent.NormalShell, point.Position + new Vector3(0, 0.85f, 0), rotation);
                    shell.GetComponent<ball_bullet>()!.shoting = owner;
                    shell.GetComponent<Rigidbody>()!.Velocity = 15f * Vector3.Transform(Vector3.UnitZ, rotation);
                    shell.SetParent(GameManager.bullet_parent, keepWorld: true);
                    shells.Add(shell);
                }
                fired += shells.Count;
                // A magazine with room, so every early end hands its place back and shows up as gone.
                for (int f = 0; f < 108; f++)
                {
                    owner.Magazine = 0;
                    engine.Step(Simulator.Frame);
                }
                foreach (var s in shells) if (s.IsDestroyed) early++;
                engine.StepFrames(30, Simulator.Frame);
            }
        }
        return (early, fired);
    }

    /// <summary>
    /// Seeded survival matches played by the bots to their end: in how many frames of play is player 1's tank
    /// within 3 % of the picture's edge (or past it), as a 1280 × 720 window draws the main camera? A tank is
    /// judged by the four corners of its hull's top. And how much of the picture shows ground beyond the
    /// arena's outer edge (the border's outside), judged on a grid of 32 × 18 points of the picture: the mean
    /// over the frames of play and the worst frame.
    /// </summary>
    private static (int near, int frames, int matches, double outsideMean, double outsideWorst) SurvivalEdge(int matches)
    {
        int near = 0, frames = 0;
        double outsideSum = 0, outsideWorst = 0;
        var window = new Vector2(1280, 720);
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int seed = 1; seed <= matches; seed++)
        {
            var engine = NewEngine(seed);
            engine.Ui.ScreenPixels = window;
            engine.InputSource = new MatchBot(engine, 1);
            engine.Scenes.LoadNow("1Player");
            for (int frame = 0; frame < 60 * 900; frame++)
            {
                engine.Step(Simulator.Frame);
                var gm = GameManager.manager;
                if (gm == null) continue;
                if (gm.end_game) break;
                var tank = gm.m_Tanks.Count > 0 ? gm.m_Tanks[0].m_Instance : null;
                var camera = Camera.Main(engine);
                if (tank == null || !tank.ActiveInHierarchy || camera == null || gm.ending || gm.m_Tanks[0].m_Movement is not { Enabled: true }) continue;
                frames++;
                for (int i = 0; i < 4; i++)
                    corners[i] = tank.TransformPoint(new Vector3((i & 1) == 0 ? -0.75f : 0.75f, 0.9f, (i & 2) == 0 ? -0.95f : 0.95f) / tank.LossyScale);
                var view = ViewMath.Of(camera, window.X / window.Y);
                bool close = false;
                foreach (var c in corners)
                {
                    if (!view.WorldToScreen(c, window, out var px, out _)) { close = true; break; }
                    if (px.X < 0.03f * window.X || px.X > 0.97f * window.X || px.Y < 0.03f * window.Y || px.Y > 0.97f * window.Y) close = true;
                }
                if (close) near++;
                double outside = OutsideShare(camera, window.X / window.Y);
                outsideSum += outside;
                outsideWorst = Math.Max(outsideWorst, outside);
            }
        }
        return (near, frames, matches, outsideSum / Math.Max(1, frames), outsideWorst);
    }

    /// <summary>The part of the picture that shows ground beyond the live arena's outer edge (or no ground at all).</summary>
    private static double OutsideShare(Camera camera, float aspect)
    {
        var arena = ArenaBounds.live;
        if (arena == null || arena.IsDestroyed) return 0;
        var (tanV, tanH) = ViewFit.Tangents(camera.FieldOfView, aspect);
        var eye = camera.Node.Position;
        var turn = camera.Node.Rotation;
        const int Across = 32, Down = 18;
        int outside = 0;
        for (int i = 0; i < Across; i++)
        for (int j = 0; j < Down; j++)
        {
            float fx = (i + 0.5f) / Across, fy = (j + 0.5f) / Down;
            var ray = Vector3.Transform(new Vector3((2f * fx - 1f) * tanH, (1f - 2f * fy) * tanV, 1f), turn);
            if (ray.Y >= -1e-4f) { outside++; continue; }
            var ground = eye + ray * ((arena.min.Y - eye.Y) / ray.Y);
            if (ground.X < arena.min.X || ground.X > arena.max.X || ground.Z < arena.min.Z || ground.Z > arena.max.Z) outside++;
        }
        return outside / (double)(Across * Down);
    }

    /// <summary>
    /// Two-player matches between bots that drive but never fire: at the start of every round's play one tank
    /// (player 1 and player 2 by turns) is made to fire a guided missile at once, from the spawn point it
    /// stands on, and drives on as the bot likes. A shooter dead within three seconds killed itself, since
    /// nothing else fires. Runs until every spawn point of every level has been shot from
    /// <paramref name="perPoint"/> times (or a cap of matches).
    /// </summary>
    private static (int shots, int selfKills, int points) MissileSelfKills(int perPoint)
    {
        int shots = 0, kills = 0;
        var counts = new Dictionary<(string level, int x, int z), int>();
        int totalPoints = 0;
        for (int n = GameContent.FirstLevel; n <= GameContent.LastLevel; n++)
        {
            var probe = NewEngine(n);
            var (near, far) = Spawns(ArenaContent.BuildLevel(probe, LevelMap.Load(n), n));
            foreach (var p in near.Concat(far)) counts[("Level" + n, (int)MathF.Round(p.Position.X * 10), (int)MathF.Round(p.Position.Z * 10))] = 0;
            totalPoints += near.Count + far.Count;
        }

        for (int seed = 1; seed <= 400 && counts.Values.Any(c => c < perPoint); seed++)
        {
            var engine = NewEngine(seed);
            engine.InputSource = new NoFire(new MatchBot(engine, 1, 2));
            engine.Scenes.LoadNow("2Player");
            GameManager? hooked = null;
            TankShooting? shooter = null;
            float firedAt = -1f;
            bool forced = false;
            int round = 0;
            for (int frame = 0; frame < 60 * 400; frame++)
            {
                var gm = GameManager.manager;
                if (gm != null && gm != hooked)
                {
                    hooked = gm;
                    gm.RoundPlayStarted += g =>
                    {
                        round++;
                        // The first round is played on the match scene's own opening points, not a level's.
                        var rec = g.m_Tanks[round % 2];
                        shooter = rec.m_Shooting;
                        firedAt = engine.Time.Now - 2.5f; // ends the round at once unless a shot is made
                        if (scene_manager.manager?.load_scene_name is not { Length: > 0 } lvl || g.m_RoundNumber < 2) return;
                        var gun = rec.m_Shooting!;
                        var at = rec.m_Instance!.Position;
                        (string, int, int)? key = null;
                        foreach (var k in counts.Keys)
                            if (k.level == lvl && MathF.Abs(k.x / 10f - at.X) < 1.2f && MathF.Abs(k.z / 10f - at.Z) < 1.2f) key = k;
                        if (key == null)
                        {
                            Console.Error.WriteLine($"no spawn point near {at} on {lvl}");
                            return;
                        }
                        counts[key.Value]++;
                        gun.bullet_type = TankShooting.bullet_types.Guided;
                        gun.Fire();
                        firedAt = engine.Time.Now;
                        forced = true;
                        shots++;
                    };
                }
                engine.Step(Simulator.Frame);
                if (shooter != null && engine.Time.Now - firedAt > 3f)
                {
                    if (forced && !shooter.Node.ActiveSelf) kills++;
                    else
                    {
                        // Nobody fell to the missile: end the round so the next one comes.
                        foreach (var t in gm!.m_Tanks)
                            if (t.m_Shooting != shooter) t.m_Instance!.GetComponent<TankHealth>()!.TakeDamage(1000f);
                    }
                    shooter = null;
                    forced = false;
                }
                if (gm is { end_game: true } && shooter == null) break;
            }
        }
        return (shots, kills, counts.Values.Count(c => c > 0));
    }
}
