namespace Bankshot.Platform;

/// <summary>The lockstep's fixed numbers.</summary>
public static class LockstepLimits
{
    /// <summary>Input delay in ticks: at least one (an input cannot cross the network in no time), at most 8 (133 ms, past which play feels sluggish).</summary>
    public const int MinDelay = 1, MaxDelay = 8;

    /// <summary>Waiting for the other side's input this long shows "waiting for PLAYER n".</summary>
    public const double WaitNoticeSeconds = 0.3;

    /// <summary>Spectators watch this many ticks behind the players (a second), so a late packet never stops them.</summary>
    public const int SpectatorLagTicks = 60;

    /// <summary>Ticks an input may arrive ahead of the tick being played; a peer sending further ahead is not playing by the rules.</summary>
    public const int MaxAheadTicks = 2 * MaxDelay + NetProtocol.MaxBatchTicks;
}
