namespace Bankshot.Platform;

/// <summary>
/// How many ticks a frame may play: the real time owed since the last tick, at most a few ticks of catching up
/// after a wait (more would jerk the picture), less what this side gives back when it runs ahead of the other.
/// </summary>
internal sealed class TimeKeeper
{
    /// <summary>Ticks the players may race after a wait to make up lost time.</summary>
    private const int MaxCatchUpTicks = 4;
    private const float TickSeconds = LockstepSession.TickSeconds;

    private double _owed;

    /// <summary>Ticks this side was ahead of the other at the last look (about 0 when the two keep time).</summary>
    public double Advantage { get; private set; }

    /// <summary>
    /// Keeping time with the other side: its inputs say which tick it was on when it sent them, half a round
    /// trip ago. The side ahead gives back what it measures ahead, a quarter of it each frame and never more
    /// than half a frame, so the two run side by side instead of one racing ahead and then standing still
    /// waiting for every tick. A side standing on a tick it waits for is ahead by that very measure, so it is
    /// measured then too: otherwise it would catch up on every arrival and wait again on every tick.
    /// Returns the seconds this frame counts for.
    /// </summary>
    public double GiveBack(double realSeconds, int tick, int remoteNext, int delay, int roundTripMilliseconds)
    {
        double oneWay = roundTripMilliseconds / 2.0 / (1000.0 / 60.0);
        Advantage = tick - (remoteNext - 1 - delay + oneWay);
        if (Advantage > 0.25) realSeconds -= Math.Min(realSeconds * 0.5, Advantage * 0.25 * TickSeconds);
        return realSeconds;
    }

    /// <summary>A frame of real time passed: owed on top of what is left, up to the catching up allowed.</summary>
    public void Owe(double seconds) => _owed = Math.Min(_owed + seconds, (MaxCatchUpTicks + 1) * (double)TickSeconds);

    /// <summary>An unpaced run (or a spectator far behind) is owed exactly this much, whatever went before.</summary>
    public void OweExactly(double seconds) => _owed = seconds;

    public bool TickDue => _owed + 1e-6 >= TickSeconds;

    public void TickPlayed() => _owed -= TickSeconds;

    /// <summary>Nothing more to play for now: what is owed is held to one tick, so no burst follows.</summary>
    public void HoldToOneTick() => _owed = Math.Min(_owed, TickSeconds);
}
