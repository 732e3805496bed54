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

    internal void Note(int ticks, double milliseconds)
    {
        Rollbacks++;
        TicksPlayedAgain += ticks;
        Longest = Math.Max(Longest, ticks);
        WorstFrameMilliseconds = Math.Max(WorstFrameMilliseconds, milliseconds);
    }
}
