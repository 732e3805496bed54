using System.Collections;

namespace Bankshot.Platform;

/// <summary>
/// A running timed sequence: a C# iterator that yields <see cref="Wait"/>, <see cref="WaitUntil"/>, null (one
/// frame), another <see cref="Sequence"/> or an iterator (run it and wait until it is over).
/// It ends silently when its owner's node is switched off or destroyed.
/// </summary>
public sealed class Sequence
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAt;
    internal WaitUntil? Until;
    internal Sequence? WaitingOn;
    internal bool NextFrame;
    internal long StartedFrame;
    internal List<Sequence>? Waiters;

    internal Sequence(Component owner, IEnumerator routine, SequenceRunner runner)
    {
        Owner = owner;
        Runner = runner;
        Stack.Push(routine);
    }

    public Component Owner { get; }
    /// <summary>What the sequence runs, innermost first (the routine it waits in, then the ones that called it).</summary>
    public IEnumerable<IEnumerator> Routines => Stack;
    internal SequenceRunner Runner { get; }
    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        Finish();
    }

    internal void Finish()
    {
        IsDone = true;
        Stack.Clear();
        Runner.OnFinished(this);
    }
}
