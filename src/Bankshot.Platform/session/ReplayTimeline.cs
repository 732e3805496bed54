namespace Bankshot.Platform;

/// <summary>
/// A replay's timeline as the viewer shows it: playing time only. Paused stretches are in the recording (the
/// match needs them to play the same) but take no room on the timeline; each leaves a mark where it was.
/// </summary>
public sealed class ReplayTimeline
{
    private readonly IReadOnlyList<ReplayPause> _pauses;

    public ReplayTimeline(ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(header);
        _pauses = header.Pauses;
        Ticks = header.Ticks;
        PlayTicks = Math.Max(0, header.Ticks - header.PausedTicks);
    }

    /// <summary>Every recorded tick.</summary>
    public long Ticks { get; }
    /// <summary>The ticks of play, without the pauses.</summary>
    public long PlayTicks { get; }
    public double PlaySeconds => PlayTicks * (double)TickClock.TickSeconds;

    /// <summary>Ticks of play before recorded tick <paramref name="tick"/>.</summary>
    public long PlayTicksAt(long tick)
    {
        long play = tick;
        foreach (var p in _pauses)
        {
            if (p.StartTick >= tick) break;
            play -= Math.Min(p.Ticks, tick - p.StartTick);
        }
        return Math.Max(0, play);
    }

    public double PlaySecondsAt(long tick) => PlayTicksAt(tick) * (double)TickClock.TickSeconds;

    /// <summary>The recorded tick at <paramref name="playTicks"/> of play, past any pause that starts there.</summary>
    public long TickAtPlay(long playTicks)
    {
        long tick = Math.Clamp(playTicks, 0, PlayTicks);
        foreach (var p in _pauses)
        {
            if (p.StartTick > tick) break;
            tick += p.Ticks;
        }
        return Math.Min(tick, Ticks);
    }

    /// <summary>Where the viewer goes on from <paramref name="tick"/>: the end of the pause it lies in, else the tick itself.</summary>
    public long SkipPause(long tick)
    {
        foreach (var p in _pauses)
        {
            if (p.StartTick > tick) break;
            if (tick < p.StartTick + p.Ticks) return p.StartTick + p.Ticks;
        }
        return tick;
    }

    /// <summary>Number of pauses (each a mark on the timeline).</summary>
    public int PauseCount => _pauses.Count;

    /// <summary>Seconds of play at which pause <paramref name="i"/> came.</summary>
    public double PauseMarkSeconds(int i) => PlaySecondsAt(_pauses[i].StartTick);
}
