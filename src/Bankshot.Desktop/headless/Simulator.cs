namespace Bankshot.Desktop;

/// <summary>What `bankshot simulate` was asked to do.</summary>
public sealed record SimulateOptions
{
    public string Scene { get; init; } = "2Player";
    public int Seed { get; init; } = 1;
    public bool Hard { get; init; }
    public string? ConfigFolder { get; init; }
    public double MaxSeconds { get; init; } = 3600;
    /// <summary>When above 0: play this many rounds back to back and check for leaks.</summary>
    public int SoakRounds { get; init; }
}

/// <summary>The headless match runner: bots play, events go out as JSON Lines.</summary>
public static class Simulator
{
    public static int Run(SimulateOptions options, TextWriter output, TextWriter error)
    {
        error.WriteLine("simulate: not built yet");
        return 1;
    }
}
