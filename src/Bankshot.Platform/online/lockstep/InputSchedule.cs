namespace Bankshot.Platform;

/// <summary>
/// Which inputs of which ticks this side has: its own player's, scheduled the input delay ahead of the tick
/// in play, and the other player's, in tick order as they arrive. A tick can be played once both are here;
/// lockstep waits for the other one. Rollback guesses it here instead (the other player's last input held)
/// and plays on; an input that arrives and differs from its guess names the tick to go back to.
/// </summary>
internal sealed class InputSchedule
{
    /// <summary>Ticks kept of each side: far more than an honest peer is ever ahead or behind.</summary>
    public const int Ring = 256;

    private readonly WireInput[] _local = new WireInput[Ring];
    private readonly WireInput[] _remote = new WireInput[Ring];
    private readonly WireInput[] _guessed = new WireInput[Ring];
    private int _guessedNext;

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

    /// <summary>The earliest tick played on a guess that a real input has since shown wrong (null: none).</summary>
    public int? FirstWrongGuess { get; private set; }

    /// <summary>
    /// The other player's input for <paramref name="tick"/> as far as this side can tell: the real one once it
    /// has arrived, else a guess, its last input held (a held key is by far the likeliest next input; before
    /// any, a player at rest). A guess is kept, to be held against the real input when it comes.
    /// </summary>
    public WireInput RemoteOrGuess(int tick)
    {
        if (tick < RemoteNext) return _remote[tick % Ring];
        var guess = RemoteNext > 0 ? _remote[(RemoteNext - 1) % Ring] : default;
        _guessed[tick % Ring] = guess;
        _guessedNext = Math.Max(_guessedNext, tick + 1);
        return guess;
    }

    /// <summary>The wrong guess has been put right: the ticks from it on were played again.</summary>
    public void GuessesPutRight() => FirstWrongGuess = null;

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
            if (tick < _guessedNext && _guessed[tick % Ring] != inputs[i] && (FirstWrongGuess ?? int.MaxValue) > tick) FirstWrongGuess = tick;
            RemoteNext++;
        }
    }
}
