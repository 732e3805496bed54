using System.Collections;

namespace Bankshot.Platform;

/// <summary>
/// A timed sequence written as plain state: the step it has reached (<see cref="At"/>) and the fields of the class
/// that writes it, so a running one can be copied, saved and resumed like any other field (a compiler-made
/// iterator cannot be). <see cref="MoveNext"/> runs from the step it has reached to its next wait, sets
/// <see cref="Current"/> to what it waits on (as an iterator would yield it: a <see cref="Wait"/>, a
/// <see cref="WaitUntil"/>, null for one frame, or another sequence to run to its end) and returns true; it returns
/// false once the sequence is over.
/// </summary>
public abstract class SequenceSteps : IEnumerator
{
    /// <summary>The step the sequence resumes at: 0 before it began.</summary>
    public int At { get; set; }

    /// <summary>What the sequence waits on now.</summary>
    public object? Current { get; protected set; }

    public abstract bool MoveNext();

    /// <summary>A copy standing at the same step with the same fields: it resumes from there on its own.</summary>
    public SequenceSteps Copy() => (SequenceSteps)MemberwiseClone();

    /// <summary>Steps follow one way only.</summary>
    public void Reset() => throw new NotSupportedException("A timed sequence runs once; make a new one.");

    /// <summary>Waits on <paramref name="what"/> and resumes at step <paramref name="next"/>.</summary>
    protected bool WaitOn(object? what, int next)
    {
        Current = what;
        At = next;
        return true;
    }

    /// <summary>The sequence is over.</summary>
    protected bool End()
    {
        Current = null;
        At = -1;
        return false;
    }
}

/// <summary>A wait of a number of game seconds, then one call: the commonest timed sequence.</summary>
public sealed class WaitThen : SequenceSteps
{
    private readonly Wait _wait;
    private readonly Action _then;

    public WaitThen(float seconds, Action then) : this(new Wait(seconds), then) { }

    /// <summary>With a wait made once and yielded again and again.</summary>
    public WaitThen(Wait wait, Action then)
    {
        _wait = wait ?? throw new ArgumentNullException(nameof(wait));
        _then = then ?? throw new ArgumentNullException(nameof(then));
    }

    public override bool MoveNext()
    {
        switch (At)
        {
            case 0:
                return WaitOn(_wait, 1);
            case 1:
                End();
                _then();
                return false;
            default:
                return false;
        }
    }
}

/// <summary>
/// Asks <c>done</c> at once and then once a frame until it says yes (what it does on the last ask is up to it):
/// a sequence that waits frame by frame for something to happen.
/// </summary>
public sealed class EachFrameUntil : SequenceSteps
{
    private readonly Func<bool> _done;

    public EachFrameUntil(Func<bool> done) => _done = done ?? throw new ArgumentNullException(nameof(done));

    public override bool MoveNext()
    {
        if (At < 0) return false;
        At = 1;
        if (_done()) return End();
        Current = null;
        return true;
    }
}
