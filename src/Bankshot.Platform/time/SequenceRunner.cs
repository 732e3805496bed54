/*
 * Keeps the started sequences in one list, and ResumeDue goes through it to resume those whose
 * wait is over. Start runs a new routine at once, through Advance, which drives the stack of
 * nested iterators until one yields something to wait on and notes that wait on the sequence. A
 * sequence that waits on another is not polled: OnFinished resumes it when the other ends.
 * Finished sequences stay in the list until ResumeDue has ended its loop, so indices hold while
 * routines start or stop others.
 */
using System.Collections;

namespace Bankshot.Platform;

/// <summary>Resumes the timed sequences of one engine, once per frame.</summary>
public sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly List<Sequence> _active = new();
    /// <summary>
    /// Set when a sequence has finished but is still in _active, so ResumeDue sweeps the list only
    /// when needed.
    /// </summary>
    private bool _dirty;

    internal SequenceRunner(Engine engine) => _engine = engine;

    public int Count => _active.Count;
    /// <summary>The sequences running now, in the order they started.</summary>
    public ReadOnlyView<Sequence> Running => new(_active);

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.IsDestroyed || !owner.Node.ActiveInHierarchy)
            throw new InvalidOperationException(
                $"Cannot start a sequence on {owner.GetType().Name} of '{owner.Node.Name}': its node is inactive or destroyed.");
        var s = new Sequence(owner, routine, this) { StartedFrame = _engine.Time.FrameCount };
        // Listed before it first runs, so a stop by owner or node can already find it during that
        // first stretch.
        _active.Add(s);
        Advance(s);
        return s;
    }

    internal void StopOwnedBy(Component owner)
    {
        // Goes by index because Finish may resume waiters that start sequences, and a foreach
        // would throw when the list grows.
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Owner == owner && !_active[i].IsDone) _active[i].Finish();
    }

    /// <summary>Ends every sequence owned by a component on this node or below it.</summary>
    internal void StopUnder(Node node)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (!s.IsDone && s.Owner.Node.IsChildOf(node)) s.Finish();
        }
    }

    internal void OnFinished(Sequence s)
    {
        _dirty = true;
        if (s.Waiters == null) return;
        // Waiters resume here, inside Finish, without waiting for a frame, and do so too when the
        // sequence was stopped or failed.
        var waiters = s.Waiters;
        s.Waiters = null;
        foreach (var w in waiters)
        {
            // A waiter stopped in the meantime is still in this list and must not run again.
            if (w.IsDone || w.WaitingOn != s) continue;
            w.WaitingOn = null;
            Advance(w);
        }
    }

    /// <summary>Resumes every sequence whose wait is over. Sequences started during this pass wait for the next.</summary>
    internal void ResumeDue()
    {
        int count = _active.Count;
        // The time test below allows a microsecond of rounding: at 2.0 a wait due at 2.0000005
        // resumes.
        double now = _engine.Time.NowPrecise;
        for (int i = 0; i < count; i++)
        {
            var s = _active[i];
            if (s.IsDone || s.WaitingOn != null) continue;
            if (s.Until != null)
            {
                if (!s.Until.Condition()) continue;
                s.Until = null;
            }
            else if (s.NextFrame)
            {
                // A null yielded in frame 10 is not resumed by a pass in frame 10, only once the
                // count has changed.
                if (s.StartedFrame == _engine.Time.FrameCount) continue;
                s.NextFrame = false;
            }
            else if (now + 1e-6 < s.ResumeAt) continue;
            Advance(s);
        }
        if (_dirty)
        {
            _active.RemoveAll(x => x.IsDone);
            _dirty = false;
        }
    }

    private void Advance(Sequence s)
    {
        while (!s.IsDone && s.Stack.Count > 0)
        {
            var top = s.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _engine.Log.Error($"sequence of {s.Owner.GetType().Name} on '{s.Owner.Node.Name}' failed: {e}");
                s.Finish();
                return;
            }
            // The routine may have stopped its own sequence, which emptied the stack, so the Pop
            // below would throw.
            if (s.IsDone) return;
            if (!more)
            {
                // The calling iterator is on top now and goes on in the same frame.
                s.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    s.NextFrame = true;
                    s.StartedFrame = _engine.Time.FrameCount;
                    return;
                case Wait w:
                    s.ResumeAt = _engine.Time.NowPrecise + w.Seconds;
                    s.NextFrame = false;
                    if (w.Seconds <= 0)
                    {
                        // Zero waits still last until the next frame, as a player would expect of "wait".
                        s.NextFrame = true;
                        s.StartedFrame = _engine.Time.FrameCount;
                    }
                    return;
                case WaitUntil u:
                    // A condition that already holds costs no frame.
                    if (u.Condition()) continue;
                    s.Until = u;
                    return;
                case Sequence other:
                    if (other.IsDone) continue;
                    s.WaitingOn = other;
                    (other.Waiters ??= new List<Sequence>()).Add(s);
                    return;
                case IEnumerator nested:
                    s.Stack.Push(nested);
                    continue;
                default:
                    s.NextFrame = true;
                    s.StartedFrame = _engine.Time.FrameCount;
                    return;
            }
        }
        if (!s.IsDone) s.Finish();
    }
}
