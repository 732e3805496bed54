namespace Bankshot.Platform;

/// <summary>
/// Which inputs of which ticks this side has: its own player's, scheduled the input delay ahead of the tick
/// in play, and the other player's, in tick order as they arrive. A tick can be played once both are here;
/// lockstep waits for the other one. (Rollback would guess it here instead, and play on.)
/// </summary>
internal sealed class InputSchedule
{
    /// <summary>Ticks kept of each side: far more than an honest peer is ever ahead or behind.</summary>
    public const int Ring = 256;

    private readonly WireInput[] _local = new WireInput[Ring];
    private readonly WireInput[] _remote = new WireInput[Ring];

    /// <summary>Ticks 0 to this one less of the local player are scheduled.</summary>
    public int LocalNext { get; private set; }
    /// <summary>Ticks 0 to this one less of the other player are known.</summary>
    public int RemoteNext { get; private set; }

    /// <summary>
    /// Schedules <paramref name="input"/> for every tick up to <paramref name="delay"/> ahead of
    /// <paramref name="tick"/> not yet scheduled (a delay just made smaller simply schedules nothing for a while).
    /// </summary>
    public void Schedule(WireInput input, int tick, int delay)
    {
        while (LocalNext <= tick + delay && LocalNext < tick + Ring / 2) _local[LocalNext++ % Ring] = input;
    }

    /// <summary>True once the other player's input for <paramref name="tick"/> has arrived.</summary>
    public bool Arrived(int tick) => tick < RemoteNext;

    public WireInput Local(int tick) => _local[tick % Ring];
    public WireInput Remote(int tick) => _remote[tick % Ring];

    /// <summary>
    /// Takes the other player's ticks from <paramref name="first"/> on that extend what this side has. A batch
    /// comes again and again until it is acknowledged, so most of it is a repeat; a gap cannot come from an
    /// honest peer, nor a tick further ahead of <paramref name="playing"/> than any delay allows.
    /// </summary>
    public void Take(int first, ReadOnlySpan<WireInput> inputs, int playing)
    {
        for (int i = 0; i < inputs.Length; i++)
        {
            int tick = first + i;
            if (tick < RemoteNext) continue;
            if (tick > RemoteNext) break;
            if (tick >= playing + LockstepLimits.MaxAheadTicks) break;
            _remote[tick % Ring] = inputs[i];
            RemoteNext++;
        }
    }
}
