namespace Bankshot.Platform;

/// <summary>
/// How often a rollback match had to go back and play ticks again, and what it cost: the figures
/// `simulate --net` and the bench report.
/// </summary>
public sealed class RollbackFigures
{
    /// <summary>Times the world was put back to a wrongly guessed tick and played forward again.</summary>
    public long Rollbacks { get; private set; }
    /// <summary>Ticks played again in all.</summary>
    public long TicksPlayedAgain { get; private set; }
    /// <summary>The most ticks played again at once.</summary>
    public int Longest { get; private set; }
    /// <summary>The longest a frame spent putting the world back and playing it forward, in milliseconds of the game's thread.</summary>
    public double WorstFrameMilliseconds { get; private set; }

    public double MeanTicks => Rollbacks > 0 ? (double)TicksPlayedAgain / Rollbacks : 0;

    /// <summary>The time of the last frames that went back, kept to say what a usual one costs beside the worst.</summary>
    private readonly double[] _recent = new double[1024];

    /// <summary>
    /// The frame time going back that <paramref name="share"/> of the last 1024 frames that went back stayed
    /// within (0.5: the median; 0.99: all but the slowest one in a hundred), in milliseconds.
    /// </summary>
    public double FrameMillisecondsWithin(double share)
    {
        int n = (int)Math.Min(Rollbacks, _recent.Length);
        if (n == 0) return 0;
        var sorted = _recent[..n];
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(share * n) - 1, 0, n - 1)];
    }

    internal void Note(int ticks, double milliseconds)
    {
        _recent[Rollbacks % _recent.Length] = milliseconds;
        Rollbacks++;
        TicksPlayedAgain += ticks;
        Longest = Math.Max(Longest, ticks);
        WorstFrameMilliseconds = Math.Max(WorstFrameMilliseconds, milliseconds);
    }
}
