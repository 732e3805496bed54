using Complete;

namespace Bankshot.Game;

/// <summary>
/// The few things the arena loader and the camera need from the match controller: its one-player flag,
/// its round-end flag and its start of the match. Each of them holds one; tests and tools hand in their own.
/// </summary>
public interface IMatchLink
{
    /// <summary>The match is the one-player survival mode.</summary>
    bool AI { get; }
    /// <summary>The current round has ended (control off, scoring).</summary>
    bool round_end { get; }
    /// <summary>Spawns the tanks and starts the round loop.</summary>
    void StartSpawn();
}

/// <summary>The live match controller's answers; without one, a two-player match with no round end.</summary>
public sealed class MatchLink : IMatchLink
{
    /// <summary>The link to whichever match controller is live.</summary>
    public static readonly MatchLink Live = new();

    private MatchLink() { }

    public bool AI => Controller?.AI ?? false;
    public bool round_end => Controller?.round_end ?? false;
    public void StartSpawn() => Controller?.start_spawn();

    private static GameManager? Controller => GameManager.manager is { IsDestroyed: false } m ? m : null;
}
