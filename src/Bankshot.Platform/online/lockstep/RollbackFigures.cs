namespace Bankshot.Platform;

/// <summary>
/// How often a rollback match had to go back and play ticks again, and what it cost: the figures
/// `simulate --net` and the bench report. A frame's cost is kept twice: on the wall clock (what the player waited,
/// stretched by anything else the machine did) and in processor time of the game's own thread (what going back
/// itself cost; where the thread's clock is not known, the wall's).
/// </summary>
public sealed class RollbackFigures
{
    /// <summary>Times the world was put back to a wrongly guessed tick and played forward again.</summary>
    public long Rollbacks { get; private set; }
    /// <summary>Ticks played again in all.</summary>
    public long TicksPlayedAgain { get; private set; }
    /// <summary>The most ticks played again at once.</summary>
    public int Longest { get; private set; }
    /// <summary>The longest a frame spent putting the world back and playing it forward, in milliseconds of the wall clock.</summary>
    public double WorstFrameMilliseconds { get; private set; }
    /// <summary>The most processor time of the game's thread a frame spent going back and playing forward, in milliseconds.</summary>
    public double WorstFrameCpuMilliseconds { get; private set; }
    /// <summary>Frames going back in which the collector ran: their time is the collector's as much as the replay's.</summary>
    public long FramesWithCollection { get; private set; }
    /// <summary>The most processor time a frame going back took when the collector did not run in it.</summary>
    public double WorstFrameCpuMillisecondsWithoutCollection { get; private set; }

    public double MeanTicks => Rollbacks > 0 ? (double)TicksPlayedAgain / Rollbacks : 0;

    /// <summary>The time of the last frames that went back, kept to say what a usual one costs beside the worst.</summary>
    private readonly double[] _recent = new double[1024];
    private readonly double[] _recentCpu = new double[1024];
    private readonly double[] _sorted = new double[1024];

    /// <summary>
    /// The frame time going back that <paramref name="share"/> of the last 1024 frames that went back stayed
    /// within (0.5: the median; 0.99: all but the slowest one in a hundred), in milliseconds of the wall clock.
    /// </summary>
    public double FrameMillisecondsWithin(double share) => Within(_recent, share);

    /// <summary>As <see cref="FrameMillisecondsWithin"/>, in processor time of the game's thread.</summary>
    public double FrameCpuMillisecondsWithin(double share) => Within(_recentCpu, share);

    private double Within(double[] recent, double share)
    {
        int n = (int)Math.Min(Rollbacks, recent.Length);
        if (n == 0) return 0;
        var sorted = _sorted.AsSpan(0, n);
        recent.AsSpan(0, n).CopyTo(sorted);
        sorted.Sort();
        return sorted[Math.Clamp((int)Math.Ceiling(share * n) - 1, 0, n - 1)];
    }

    internal void Note(int ticks, double milliseconds, double cpuMilliseconds, bool collected)
    {
        if (double.IsNaN(cpuMilliseconds)) cpuMilliseconds = milliseconds;
        int at = (int)(Rollbacks % _recent.Length);
        _recent[at] = milliseconds;
        _recentCpu[at] = cpuMilliseconds;
        Rollbacks++;
        TicksPlayedAgain += ticks;
        Longest = Math.Max(Longest, ticks);
        WorstFrameMilliseconds = Math.Max(WorstFrameMilliseconds, milliseconds);
        WorstFrameCpuMilliseconds = Math.Max(WorstFrameCpuMilliseconds, cpuMilliseconds);
        if (collected) FramesWithCollection++;
        else WorstFrameCpuMillisecondsWithoutCollection = Math.Max(WorstFrameCpuMillisecondsWithoutCollection, cpuMilliseconds);
    }
}
