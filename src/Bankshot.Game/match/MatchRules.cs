using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The game's side of recording and replaying a match: the two match scenes, the state hash (the engine's
/// clock, random state and bodies, then every tank's health, weapon and magazine and the round), and how a
/// match stands. Online play compares the same hash between peers.
/// </summary>
public sealed class MatchRules : IMatchRules
{
    /// <summary>Holds no state of its own: every answer reads the engine it is given.</summary>
    public static readonly MatchRules Instance = new();

    public bool IsMatchScene(string scene) => scene is "1Player" or "2Player";

    public ulong Hash(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using var scope = engine.Enter();
        var h = engine.Owned<StateHash>().Reset().AddEngine(engine);
        var gm = GameManager.manager;
        if (gm == null || gm.IsDestroyed) return h.Add(-1).Value;
        h.Add(gm.m_RoundNumber).Add(gm.round_end).Add(gm.ending).Add(gm.end_game).Add(gm.startt);
        h.Add(gm.m_RoundWinner != null ? gm.m_Tanks.IndexOf(gm.m_RoundWinner) : -1);
        h.Add(gm.m_GameWinner != null ? gm.m_Tanks.IndexOf(gm.m_GameWinner) : -1);
        h.Add(gm.m_Tanks.Count);
        for (int i = 0; i < gm.m_Tanks.Count; i++)
        {
            var t = gm.m_Tanks[i];
            h.Add(t.m_Wins);
            var node = t.m_Instance;
            if (node == null || node.IsDestroyed)
            {
                h.Add(false);
                continue;
            }
            h.Add(node.ActiveSelf).Add(node.Position).Add(node.Rotation);
            var health = node.GetComponent<TankHealth>();
            if (health != null) h.Add(health.m_CurrentHealth).Add(health.m_Dead);
            var shooting = t.m_Shooting;
            if (shooting != null) h.Add((int)shooting.bullet_type).Add(shooting.Magazine).Add(shooting.m_Fired);
        }
        var rc = round_controller.rc;
        if (rc != null && !rc.IsDestroyed) h.Add(rc.kills).Add(rc.health);
        return h.Value;
    }

    public int RoundNumber(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using var scope = engine.Enter();
        var gm = GameManager.manager;
        return gm == null || gm.IsDestroyed ? 0 : gm.m_RoundNumber;
    }

    public bool IsFinished(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using var scope = engine.Enter();
        var gm = GameManager.manager;
        return gm != null && !gm.IsDestroyed && gm.m_GameWinner != null && gm.win_first;
    }

    /// <summary>
    /// Every map of the player's the draw counts, by name and survival mark; their text is read only for those
    /// the match plays (<see cref="MapText"/>), so a folder of many large maps never swells a replay.
    /// </summary>
    public IReadOnlyList<ReplayLevel> LevelsInPlay()
    {
        var levels = new List<ReplayLevel>();
        foreach (var entry in LevelCatalog.Current.Entries)
            if (entry.Source == LevelSource.Player && entry.Playable) levels.Add(new ReplayLevel(entry.SceneName, null, entry.Survival));
        return levels;
    }

    public string? MapText(string scene)
    {
        var entry = LevelCatalog.Current.Find(scene);
        if (entry == null || entry.Source != LevelSource.Player || !entry.Playable) return null;
        // The text that was checked, as the match built it; a file changed since is not what was played.
        return entry.Check.Text;
    }

    /// <summary>
    /// The maps a replay plays with: the game's own and the player's maps the replay carries (and no others),
    /// as when it was recorded.
    /// </summary>
    public static LevelCatalog LevelsOf(ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(header);
        var entries = LevelCatalog.Load(LevelCatalog.BuiltInFolder, null).Entries.ToList();
        foreach (var level in header.Levels)
        {
            if (level.Text == null)
            {
                entries.Add(LevelCatalog.Listed(level.Scene, level.Survival));
                continue;
            }
            var file = level.Scene.StartsWith(LevelCatalog.PlayerScenePrefix, StringComparison.Ordinal) ? level.Scene[LevelCatalog.PlayerScenePrefix.Length..] : level.Scene;
            entries.Add(LevelCatalog.FromText(level.Scene, file, level.Text, LevelSource.Player));
        }
        return LevelCatalog.Of(entries);
    }

    public void PrepareReplay(Engine engine, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(header);
        using var scope = engine.Enter();
        var gm = GameManager.manager;
        if (gm != null && !gm.IsDestroyed) gm.hard = header.Hard;
    }

    public MatchOutcome Outcome(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using var scope = engine.Enter();
        // Read after the match scene has gone too (a match left for the menu): the records keep their numbers.
        var gm = GameManager.manager;
        var wins = new List<int>();
        int? winner = null;
        bool hard = false;
        if (gm != null)
        {
            foreach (var t in gm.m_Tanks) wins.Add(t.m_Wins);
            if (gm.m_GameWinner != null) winner = gm.m_Tanks.IndexOf(gm.m_GameWinner);
            hard = gm.hard;
        }
        var rc = round_controller.rc;
        int kills = rc != null ? rc.kills : 0;
        return new MatchOutcome(wins, winner, kills, hard, engine.Store.GetString("p1_color"), engine.Store.GetString("p2_color"));
    }
}
