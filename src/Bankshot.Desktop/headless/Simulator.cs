using System.Diagnostics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Desktop;

/// <summary>What `bankshot simulate` was asked to do.</summary>
public sealed record SimulateOptions
{
    public string Scene { get; init; } = "2Player";
    public int Seed { get; init; } = 1;
    public bool Hard { get; init; }
    public string? ConfigFolder { get; init; }
    public double MaxSeconds { get; init; } = 3600;
    /// <summary>When above 0: play this many rounds back to back and check for leaks.</summary>
    public int SoakRounds { get; init; }
    /// <summary>Host and joiner in one process over UDP on 127.0.0.1 (`--net`), with this round trip and loss.</summary>
    public bool Net { get; init; }
    public int LatencyMilliseconds { get; init; }
    public double LossPercent { get; init; }
    /// <summary>With <see cref="Net"/>: both sides play ahead on guesses and go back when wrong (`--rollback`).</summary>
    public bool Rollback { get; init; }
    /// <summary>When above 0: fuzz every scene with random input for this many seconds of play.</summary>
    public double FuzzSeconds { get; init; }
    /// <summary>Save the match as a replay file here.</summary>
    public string? RecordPath { get; init; }
    /// <summary>Players of a two-player-scene match (2 to 4), every one a bot.</summary>
    public int Players { get; init; } = 2;
    /// <summary>Data folder whose levels/ holds the player's own maps; null: the game's maps only (a run is the same on every machine).</summary>
    public string? DataFolder { get; init; }
    /// <summary>The maps every game of the run plays with, read from <see cref="DataFolder"/> at the start; null: the game's alone.</summary>
    public LevelCatalog? Levels { get; init; }
}

/// <summary>
/// The headless match runner: bots play through the controls a player uses, the match runs to its winner
/// with a fixed 1/60 s frame, and every event goes out as one JSON object per line. The transcript only
/// watches: it reads the match's state after each frame and changes nothing.
/// </summary>
public static class Simulator
{
    public const float Frame = 1f / 60f;

    public static int Run(SimulateOptions options, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Scene != "2Player" && options.Scene != "1Player")
        {
            error.WriteLine($"simulate: --scene must be 2Player or 1Player, not '{options.Scene}'.");
            return 2;
        }

        GameContent.RegisterScenes();
        // The player's maps join only when a data folder is named, so a run is the same on every machine.
        var levels = options.DataFolder != null ? PlayerLevels.Read(PlayerLevels.Folder(options.DataFolder), error) : null;
        // The net run, the fuzz and the soak make games of their own: each is handed the command line's maps.
        options = options with { Levels = levels };
        if (options.Net) return NetSimulate.Run(options, output, error);
        if (options.FuzzSeconds > 0) return Fuzz.RunCommand(options.Seed, options.FuzzSeconds, options.ConfigFolder, output, error, levels);
        if (options.SoakRounds > 0) return Soak.Run(options, output, error);

        var engine = new Engine(new EngineOptions { Seed = options.Seed, ConfigFolder = options.ConfigFolder, LogToStderr = false });
        if (levels != null) GameContent.UseLevels(engine, levels);
        ForwardLog(engine, error);
        bool onePlayer = options.Scene == "1Player";
        // A party match: the seats are the match scene's to read, as the menu leaves them.
        if (!onePlayer && options.Players != Seats.Fewest) Seats.Write(engine.Store, options.Players);
        IInputSource bots = onePlayer ? new MatchBot(engine, 1) : new MatchBot(engine, SeatNumbers(options.Players));
        ReplayFile? recorded = null;
        ReplayRecorder? recorder = null;
        if (options.RecordPath != null)
        {
            // The recorder only watches: it reads what the bots push and changes nothing of the match.
            recorder = new ReplayRecorder(engine, MatchRules.Instance, bots) { GameVersion = GameVersion.Text };
            recorder.Recorded += file => recorded ??= file;
            bots = recorder;
        }
        engine.InputSource = bots;
        engine.Scenes.LoadNow(options.Scene);
        if (options.Hard && GameManager.manager != null) GameManager.manager.hard = true;

        var watch = Stopwatch.StartNew();
        var transcript = new Transcript(output);
        var observer = new MatchObserver(engine, transcript);

        int roundsLeft = options.SoakRounds;
        long frames = 0;
        bool finished = false;
        int soakRoundsSeen = 0;
        while (engine.Time.NowPrecise < options.MaxSeconds)
        {
            engine.Step(Frame);
            frames++;
            observer.Observe();
            if (options.SoakRounds > 0)
            {
                if (observer.MatchOver)
                {
                    // A soak plays on through restarts: a finished match starts the scene again.
                    soakRoundsSeen += observer.RoundsThisMatch;
                    if (soakRoundsSeen >= roundsLeft) { finished = true; break; }
                    engine.Scenes.Load(options.Scene);
                    engine.Step(Frame);
                    frames++;
                    if (options.Hard && GameManager.manager != null) GameManager.manager.hard = true;
                    observer = new MatchObserver(engine, transcript);
                }
                else if (soakRoundsSeen + observer.RoundsThisMatch >= roundsLeft) { finished = true; break; }
            }
            else if (observer.MatchOver) { finished = true; break; }
        }

        watch.Stop();
        if (recorder != null)
        {
            recorder.Stop();
            if (recorded == null) error.WriteLine("simulate: nothing to record (no match was played).");
            else if (!SaveReplay(recorded, options.RecordPath!, error)) return 1;
        }
        double sim = engine.Time.NowPrecise;
        double wall = watch.Elapsed.TotalSeconds;
        transcript.Begin("summary", sim)
            .Field("sim_seconds", sim)
            .Field("wall_seconds", wall)
            .Field("frames", (int)Math.Min(int.MaxValue, frames))
            .Field("speed", wall > 0 ? sim / wall : 0)
            .End();
        if (engine.Failures > 0) error.WriteLine($"simulate: {engine.Failures} failure(s) inside behaviours; the last: {engine.LastFailure?.Message}");
        if (!finished) error.WriteLine($"simulate: no winner within {options.MaxSeconds} seconds of game time.");
        return finished ? 0 : 1;
    }

    private static int[] SeatNumbers(int players)
    {
        var seats = new int[Math.Clamp(players, Seats.Fewest, Seats.Most)];
        for (int i = 0; i < seats.Length; i++) seats[i] = i + 1;
        return seats;
    }

    private static bool SaveReplay(ReplayFile file, string path, TextWriter error)
    {
        try
        {
            file.Save(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or ReplayFormatException)
        {
            error.WriteLine($"simulate: could not save the replay to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Sends errors, and warnings about the player's files (settings that could not be read or saved, a
    /// damaged links.json…), to <paramref name="error"/>: stdout is the transcript, so the rest of the log
    /// stays quiet. The settings file is read while the engine is made, so what was said then goes out first.
    /// A warning that repeats (a config file read at every scene load) goes out once.
    /// </summary>
    internal static void ForwardLog(Engine engine, TextWriter? error)
    {
        if (error == null) return;
        var said = new HashSet<string>(StringComparer.Ordinal);
        void Forward(string line)
        {
            if (line.StartsWith("error:", StringComparison.Ordinal)) error.WriteLine(line);
            else if ((line.StartsWith("warning: settings:", StringComparison.Ordinal) || line.StartsWith("warning: config:", StringComparison.Ordinal))
                && said.Add(line)) error.WriteLine(line);
        }
        foreach (var line in engine.Log.Lines) Forward(line);
        engine.Log.LineWritten += Forward;
    }
}

/// <summary>Watches a match after every frame and writes its events.</summary>
public sealed class MatchObserver
{
    private readonly Engine _engine;
    private readonly Transcript _out;
    private readonly List<bool> _alive = new();
    private readonly HashSet<TankShooting> _watched = new();
    private GameManager? _gm;
    private bonus_manager? _bonus;
    private int _deaths;

    public MatchObserver(Engine engine, Transcript output)
    {
        _engine = engine;
        _out = output;
    }

    public bool MatchOver { get; private set; }
    public int RoundsThisMatch { get; private set; }

    public void Observe()
    {
        var gm = GameManager.manager;
        if (gm == null || gm.IsDestroyed) return;
        if (gm != _gm)
        {
            // A restarted scene has a new match controller and new tanks: count them afresh.
            if (_gm != null)
            {
                _alive.Clear();
                _watched.Clear();
                _deaths = 0;
                MatchOver = false;
                RoundsThisMatch = 0;
            }
            _gm = gm;
            gm.RoundPlayStarted += OnRoundStart;
            gm.RoundScored += OnRoundScored;
        }
        var spawner = bonus_manager.mngr;
        if (spawner != null && spawner != _bonus)
        {
            _bonus = spawner;
            spawner.PickedUp += OnPickup;
        }

        for (int i = 0; i < gm.m_Tanks.Count; i++)
        {
            var record = gm.m_Tanks[i];
            var shooting = record.m_Shooting ?? record.m_Instance?.GetComponent<TankShooting>();
            if (shooting != null && _watched.Add(shooting))
            {
                int index = i;
                var at = shooting.Node;
                shooting.Fired += (_, kind) => _out.Begin("fire", _engine.Time.NowPrecise).Field("tank", index).Field("kind", WeaponCatalog.KeyOf(kind))
                    .Field("x", Round(at.Position.X)).Field("z", Round(at.Position.Z)).End();
            }
            bool alive = record.m_Instance != null && record.m_Instance.ActiveSelf && !record.m_Instance.IsDestroyed;
            if (i >= _alive.Count) _alive.Add(alive);
            else
            {
                if (_alive[i] && !alive)
                {
                    _deaths++;
                    _out.Begin("death", _engine.Time.NowPrecise).Field("tank", i).End();
                }
                _alive[i] = alive;
            }
        }
    }

    private void OnPickup(TankShooting tank, TankShooting.bullet_types kind)
    {
        int index = -1;
        if (_gm != null)
            for (int i = 0; i < _gm.m_Tanks.Count; i++)
                if (_gm.m_Tanks[i].m_Instance == tank.Node) { index = i; break; }
        _out.Begin("pickup", _engine.Time.NowPrecise).Field("tank", index).Field("kind", WeaponCatalog.KeyOf(kind)).End();
    }

    private void OnRoundStart(GameManager gm)
    {
        // Tanks revived for the new round are alive again without having been seen dying twice.
        for (int i = 0; i < _alive.Count && i < gm.m_Tanks.Count; i++)
            _alive[i] = gm.m_Tanks[i].m_Instance is { ActiveSelf: true, IsDestroyed: false };
        _out.Begin("round_start", _engine.Time.NowPrecise)
            .Field("round", gm.m_RoundNumber)
            .Field("level", LevelName())
            .Field("theme", ThemeName())
            .Field("tanks", gm.m_Tanks.Count)
            .Field("positions", Positions(gm))
            .End();
    }

    /// <summary>Every tank's place on the ground at the start of play: x then z of each, in the match's order.</summary>
    private static List<double> Positions(GameManager gm)
    {
        var list = new List<double>(gm.m_Tanks.Count * 2);
        foreach (var t in gm.m_Tanks)
        {
            var p = t.m_Instance?.Position ?? default;
            list.Add(Round(p.X));
            list.Add(Round(p.Z));
        }
        return list;
    }

    private static double Round(float v) => Math.Round(v, 2);

    private void OnRoundScored(GameManager gm)
    {
        // Deaths of the round's last frame are written before its end.
        Observe();
        RoundsThisMatch++;
        int? winner = gm.m_RoundWinner != null ? gm.m_Tanks.IndexOf(gm.m_RoundWinner) : null;
        var wins = Wins(gm);
        var roundEnd = _out.Begin("round_end", _engine.Time.NowPrecise).Field("round", gm.m_RoundNumber).Field("winner", winner).Field("wins", wins);
        // A survival match scores kills, not wins: each round's end shows the count so far.
        if (gm.AI && round_controller.rc != null) roundEnd.Field("kills", round_controller.rc.kills);
        roundEnd.End();
        if (gm.m_GameWinner == null) return;
        MatchOver = true;
        int kills = round_controller.rc != null ? round_controller.rc.kills : _deaths;
        _out.Begin("match_end", _engine.Time.NowPrecise)
            .Field("winner", gm.m_Tanks.IndexOf(gm.m_GameWinner))
            .Field("rounds", gm.m_RoundNumber)
            .Field("wins", wins)
            .Field("kills", kills)
            .End();
        WriteStats(gm);
    }

    /// <summary>
    /// The match card after the match's end, as a line of its own so every line before it reads as it always
    /// has: each figure a list with one entry per player (in survival: the player, then the AI tanks together),
    /// then one entry per round of who won it and the shot that ended it.
    /// </summary>
    private void WriteStats(GameManager gm)
    {
        var stats = gm.GetComponent<MatchStats>();
        if (stats == null) return;
        var players = stats.players;
        var rounds = stats.rounds;
        _out.Begin("match_stats", _engine.Time.NowPrecise)
            .Field("shots", Figures(players, p => p.Shots))
            .Field("hits", Figures(players, p => p.Hits))
            .Field("bank_kills", Figures(players, p => p.BankKills))
            .Field("self_kills", Figures(players, p => p.SelfKills))
            .Field("powerups_taken", Figures(players, p => p.PowerupsTaken))
            .Field("powerups_fired", Figures(players, p => p.PowerupsFired))
            .Field("round_winners", rounds.ConvertAll(r => r.Winner))
            .Field("round_killed_by", rounds.ConvertAll(r => r.KilledBy))
            .Field("round_kinds", rounds.ConvertAll(r => r.Kind is { } k ? WeaponCatalog.KeyOf(k) : null))
            .Field("round_bounces", rounds.ConvertAll(r => r.Bounces))
            .End();
    }

    private static List<int> Figures(List<PlayerFigures> players, Func<PlayerFigures, int> figure) => players.ConvertAll(p => figure(p));

    private static List<int> Wins(GameManager gm)
    {
        var wins = new List<int>(gm.m_Tanks.Count);
        foreach (var t in gm.m_Tanks) wins.Add(t.m_Wins);
        return wins;
    }

    /// <summary>The arena level in play: an open scene named "Level…" or a generated "Maze-…", or the match's own practice arena.</summary>
    private string? LevelName()
    {
        foreach (var s in _engine.Scenes.OpenScenes)
            if (s.Name.StartsWith("Level", StringComparison.Ordinal) || s.Name.StartsWith(MazeGenerator.Prefix, StringComparison.Ordinal)) return s.Name;
        return null;
    }

    private static string? ThemeName()
    {
        var theme = scence_type.theme;
        if (theme == null || theme.IsDestroyed) return null;
        return ThemeCatalog.NameOf(theme.type);
    }
}
