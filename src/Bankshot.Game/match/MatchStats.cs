using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>One player's figures on the match card.</summary>
public sealed class PlayerFigures
{
    /// <summary>Every shot that left the barrel, special ones included.</summary>
    public int Shots;
    /// <summary>Hits on other tanks (a heart that soaks one up in survival counts too).</summary>
    public int Hits;
    /// <summary>Kills of other tanks by a shot that had bounced off a wall at least once.</summary>
    public int BankKills;
    /// <summary>Deaths by the player's own shot.</summary>
    public int SelfKills;
    public int PowerupsTaken;
    /// <summary>Special weapons fired (every power-up gives one shot).</summary>
    public int PowerupsFired;
}

/// <summary>One row of the match's picture: who won the round, and the shot that ended it (the last tank to fall).</summary>
public readonly record struct RoundFigures(int Round, int? Winner, int? KilledBy, TankShooting.bullet_types? Kind, int Bounces);

/// <summary>
/// The match card's figures, kept as the match is played: for every player their shots, hits, bank-shot kills,
/// self-kills, power-ups taken and fired, and a row per round of who won it and with what. In survival the AI
/// tanks share the second row. It only listens to the match (shots, pickups, hits, round ends) and changes
/// nothing in it, so the figures of a replay are those of the match it recorded.
/// </summary>
public sealed class MatchStats : Behaviour
{
    public GameManager? manager;
    /// <summary>Player 1 first; in survival the second row is every AI tank together.</summary>
    public readonly List<PlayerFigures> players = new();
    public readonly List<RoundFigures> rounds = new();

    private readonly HashSet<TankShooting> _shooters = new();
    private readonly HashSet<TankHealth> _healths = new();
    private bonus_manager? _bonus;
    private ShotCause _lastKill;
    private bool _anyKill;

    protected override void BeforeFirstFrame()
    {
        var gm = manager;
        if (gm == null) return;
        gm.RoundPlayStarted += _ => _anyKill = false;
        gm.RoundScored += OnRoundScored;
        Watch();
    }

    protected override void AfterFrame() => Watch();

    /// <summary>The row of a tank: its place in the match, the AI tanks of survival all in the second.</summary>
    public int RowOf(TankShooting? shooting)
    {
        var gm = manager;
        if (shooting == null || gm == null) return -1;
        for (int i = 0; i < gm.m_Tanks.Count; i++)
            if (gm.m_Tanks[i].m_Shooting == shooting || gm.m_Tanks[i].m_Instance == shooting.Node) return gm.AI ? Math.Min(i, 1) : i;
        return -1;
    }

    private PlayerFigures? Row(TankShooting? shooting)
    {
        int row = RowOf(shooting);
        if (row < 0) return null;
        while (players.Count <= row) players.Add(new PlayerFigures());
        return players[row];
    }

    /// <summary>Starts listening to tanks new to the match (survival brings more each round) and to the power-ups.</summary>
    private void Watch()
    {
        var gm = manager;
        if (gm == null || gm.IsDestroyed) return;
        int rows = gm.AI ? Math.Min(gm.m_Tanks.Count, 2) : gm.m_Tanks.Count;
        while (players.Count < rows) players.Add(new PlayerFigures());
        for (int i = 0; i < gm.m_Tanks.Count; i++)
        {
            var shooting = gm.m_Tanks[i].m_Shooting;
            if (shooting != null && _shooters.Add(shooting)) shooting.Fired += OnFired;
            var health = gm.m_Tanks[i].m_Instance?.GetComponent<TankHealth>();
            if (health != null && _healths.Add(health)) health.Hit += OnHit;
        }
        var spawner = bonus_manager.mngr;
        if (spawner != null && spawner != _bonus && !spawner.IsDestroyed)
        {
            _bonus = spawner;
            spawner.PickedUp += (tank, _) => { if (Row(tank) is { } p) p.PowerupsTaken++; };
        }
    }

    private void OnFired(TankShooting shooting, TankShooting.bullet_types kind)
    {
        if (Row(shooting) is not { } p) return;
        p.Shots++;
        if (kind != TankShooting.bullet_types.Normal) p.PowerupsFired++;
    }

    private void OnHit(TankHealth victim, ShotCause cause, bool killed)
    {
        var own = victim.GetComponent<TankShooting>();
        bool self = cause.By != null && cause.By == own;
        if (killed)
        {
            _lastKill = cause;
            _anyKill = true;
        }
        if (Row(cause.By) is not { } p) return;
        // Two AI tanks of survival share a row: one hitting the other is neither a hit nor a self-kill of the player's.
        if (!self && RowOf(own) == RowOf(cause.By) && manager is { AI: true }) return;
        if (self)
        {
            if (killed) p.SelfKills++;
            return;
        }
        p.Hits++;
        if (killed && cause.Bounces > 0) p.BankKills++;
    }

    private void OnRoundScored(GameManager gm)
    {
        int? winner = gm.m_RoundWinner != null ? gm.m_Tanks.IndexOf(gm.m_RoundWinner) : null;
        if (winner is { } w && gm.AI) winner = Math.Min(w, 1);
        // A kill of unknown cause (no tank's shot) ended the round with nothing to show.
        bool known = _anyKill && _lastKill.By != null;
        int by = known ? RowOf(_lastKill.By) : -1;
        rounds.Add(new RoundFigures(gm.m_RoundNumber, winner, by >= 0 ? by : null,
            known ? _lastKill.Kind : null, known ? _lastKill.Bounces : 0));
    }
}
