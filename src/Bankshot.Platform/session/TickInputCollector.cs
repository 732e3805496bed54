namespace Bankshot.Platform;

/// <summary>
/// Carries device input from drawn frames to game ticks. The host reads its devices once per drawn frame and
/// hands each reading in; every tick takes one <see cref="TickInput"/>. On a fast display several frames pass
/// between two ticks: a key or button held in any of them reads as held in the next tick, so a tap that began
/// and ended between two ticks still reaches the game, exactly once. When a frame runs several ticks (a slow
/// display), the first tick gets the frame's presses and the others only what is still held.
/// </summary>
public sealed class TickInputCollector
{
    private TickInput _latest;
    private TickInput _merged;
    private bool _taken = true;

    /// <summary>A drawn frame's reading of the devices.</summary>
    public void AddFrame(in TickInput frame)
    {
        _latest = frame;
        if (_taken)
        {
            _merged = frame;
            _taken = false;
            return;
        }
        // Still waiting for a tick: what was held since the last one stays held for it.
        var held = frame;
        held.Keys.Low |= _merged.Keys.Low;
        held.Keys.High |= _merged.Keys.High;
        if (_merged.Player1.Fire && !held.Player1.Fire) held.Player1 = held.Player1 with { Fire = true };
        if (_merged.Player2.Fire && !held.Player2.Fire) held.Player2 = held.Player2 with { Fire = true };
        if (_merged.Player3.Fire && !held.Player3.Fire) held.Player3 = held.Player3 with { Fire = true };
        if (_merged.Player4.Fire && !held.Player4.Fire) held.Player4 = held.Player4 with { Fire = true };
        held.Pointers = MergePointers(_merged.Pointers, frame.Pointers);
        _merged = held;
    }

    /// <summary>The input of the tick about to run.</summary>
    public TickInput TakeTick()
    {
        var t = _merged;
        _merged = _latest;
        _taken = true;
        return t;
    }

    private static PointerSet MergePointers(in PointerSet before, in PointerSet now)
    {
        var merged = new PointerSet();
        for (int i = 0; i < now.Count; i++)
        {
            var p = now[i];
            if (!p.Down && WasDown(before, p.Id)) p.Down = true;
            merged.Add(p);
        }
        // A finger lifted off the glass between two ticks still pressed for the first of them.
        for (int i = 0; i < before.Count; i++)
            if (before[i].Down && !now.Contains(before[i].Id)) merged.Add(before[i]);
        return merged;
    }

    private static bool WasDown(in PointerSet set, int id)
    {
        for (int i = 0; i < set.Count; i++)
            if (set[i].Id == id) return set[i].Down;
        return false;
    }
}
