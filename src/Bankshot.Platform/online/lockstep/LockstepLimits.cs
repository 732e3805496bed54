namespace Bankshot.Platform;

/// <summary>The lockstep's fixed numbers.</summary>
public static class LockstepLimits
{
    /// <summary>
    /// Input delay in ticks: at least one (an input cannot cross the network in no time), at most 14 (233 ms):
    /// what a 300 ms round trip needs (half of it one way, a frame's wait on each side and some slack). Past
    /// that the match waits rather than feel any slower.
    /// </summary>
    public const int MinDelay = 1, MaxDelay = 14;

    /// <summary>
    /// Ticks a rollback match may play ahead of the other side's last input (250 ms): past them it waits, as
    /// lockstep does. A 300 ms round trip keeps about 9 ticks of guesses in play; the rest is room for a lost
    /// packet or a late frame. Every wrong guess is put right by playing at most this many ticks again in a frame.
    /// </summary>
    public const int PredictionTicks = 15;

    /// <summary>
    /// Saves of the world a rollback game keeps (by tick, in a ring of this many): every save the session may
    /// still go back to lies within two windows of the tick in play, so none is overwritten while it may be needed.
    /// </summary>
    public const int SaveSlots = 2 * PredictionTicks + 2;

    /// <summary>Waiting for the other side's input this long shows "waiting for PLAYER n".</summary>
    public const double WaitNoticeSeconds = 0.3;

    /// <summary>Spectators watch this many ticks behind the players (a second), so a late packet never stops them.</summary>
    public const int SpectatorLagTicks = 60;

    /// <summary>Ticks an input may arrive ahead of the tick being played; a peer sending further ahead is not playing by the rules.</summary>
    public const int MaxAheadTicks = 2 * MaxDelay + NetProtocol.MaxBatchTicks;
}
