namespace Bankshot.Platform;

/// <summary>
/// How many ticks ahead this side's input is scheduled, so that it has crossed the line before the other side
/// needs it. It comes from the measured round trip: the host measures before the first round and again while
/// each round starts (tanks are frozen then), and both sides take a new delay up at once, so no change ever
/// lands in the middle of play.
/// </summary>
internal sealed class InputDelay
{
    /// <summary>Ticks of round start over which the host measures the round trip before choosing a delay.</summary>
    private const int MeasureTicks = 90;

    private int _measureUntil = -1;
    private int _measuredRoundTrip;

    public int Ticks { get; set; } = 3;

    /// <summary>The smallest delay that keeps a round trip from making the match wait: half the trip plus a frame's slack.</summary>
    public static int For(int roundTripMilliseconds)
    {
        double oneWay = Math.Max(0, roundTripMilliseconds) / 2.0 + 20.0;
        return Math.Clamp((int)Math.Ceiling(oneWay / (1000.0 / 60.0)), LockstepLimits.MinDelay, LockstepLimits.MaxDelay);
    }

    /// <summary>
    /// Round trips up to this (as the inputs measure it, both sides' wait for their next frame included) get a
    /// tick of delay in a rollback match: over a line that short the other side's input then nearly always
    /// arrives before its tick is played, so the match hardly ever plays a tick again. Over a longer line a tick
    /// of delay would only shave one tick off every replay while the player felt it on every key.
    /// </summary>
    public const int RollbackShortLineMilliseconds = 60;

    /// <summary>The delay of a rollback match: one tick over a short line, none over a longer one.</summary>
    public static int ForRollback(int roundTripMilliseconds) => roundTripMilliseconds <= RollbackShortLineMilliseconds ? 1 : 0;

    /// <summary>Rollback picks its delay with <see cref="ForRollback"/>, each side for itself (nothing is sent).</summary>
    public bool Rollback { get; init; }

    /// <summary>A round starts at <paramref name="tick"/>: the round trip is measured over the ticks that follow.</summary>
    public void StartMeasuring(int tick)
    {
        _measureUntil = tick + MeasureTicks;
        _measuredRoundTrip = 0;
    }

    public bool Measuring => _measureUntil >= 0;

    /// <summary>
    /// One tick of the measure: keeps the longest round trip seen. Once the measure is over, true when it calls
    /// for another delay (now <see cref="Ticks"/>) that the other side must be told: a lockstep delay, which both
    /// sides share. A rollback side keeps its own and tells nobody.
    /// </summary>
    public bool Measure(int tick, int roundTripMilliseconds)
    {
        _measuredRoundTrip = Math.Max(_measuredRoundTrip, roundTripMilliseconds);
        if (tick < _measureUntil) return false;
        _measureUntil = -1;
        int delay = Rollback ? ForRollback(_measuredRoundTrip) : For(_measuredRoundTrip);
        if (delay == Ticks) return false;
        Ticks = delay;
        return !Rollback;
    }
}
