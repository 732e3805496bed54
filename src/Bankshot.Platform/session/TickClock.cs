namespace Bankshot.Platform;

/// <summary>
/// Turns real frame times into fixed game ticks of 1/60 s. A frame runs as many ticks as the real time since
/// the last one asks for: none on most frames of a 144 Hz display, one at 60 Hz, two at 30 Hz. After a stall
/// (a dragged window, a breakpoint) at most <see cref="MaxTicksPerFrame"/> run and the rest of the time is
/// dropped, so the game slows for a moment instead of racing through seconds of play.
/// </summary>
public sealed class TickClock
{
    public const float TickSeconds = 1f / 60f;
    public const int DefaultMaxTicksPerFrame = 8;

    private double _owed;

    public int MaxTicksPerFrame { get; set; } = DefaultMaxTicksPerFrame;

    /// <summary>Real time dropped after stalls so far, in seconds.</summary>
    public double DroppedSeconds { get; private set; }

    /// <summary>How far the display is between the last tick and the next one, 0 to 1 (for drawing in between).</summary>
    public float Alpha => (float)Math.Clamp(_owed / TickSeconds, 0, 1);

    /// <summary>Takes a frame's real duration and says how many ticks to run now.</summary>
    public int Advance(double frameSeconds)
    {
        if (!double.IsFinite(frameSeconds) || frameSeconds < 0) frameSeconds = 0;
        _owed += frameSeconds;
        // A hair of slack: 60 frames a second of vsync rarely measure exactly 1/60 s each.
        int ticks = (int)Math.Floor((_owed + 1e-4) / TickSeconds);
        if (ticks > MaxTicksPerFrame)
        {
            DroppedSeconds += _owed - MaxTicksPerFrame * TickSeconds;
            ticks = MaxTicksPerFrame;
            _owed = 0;
            return ticks;
        }
        _owed = Math.Max(0, _owed - ticks * (double)TickSeconds);
        return ticks;
    }

    public void Reset() => _owed = 0;
}
