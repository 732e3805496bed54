namespace Bankshot.Platform;

/// <summary>What this machine is in a match: one of its two players, or someone watching.</summary>
public enum SessionRole
{
    /// <summary>Hosts and plays player 1.</summary>
    Host,
    /// <summary>Joins and plays player 2.</summary>
    Guest,
    /// <summary>Joins to watch, a second behind.</summary>
    Spectator,
}
