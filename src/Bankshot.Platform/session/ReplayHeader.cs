namespace Bankshot.Platform;

/// <summary>What a replay says about its match before the inputs: enough to build the same match again.</summary>
public sealed record ReplayHeader
{
    /// <summary>The match scene ("1Player" or "2Player").</summary>
    public string Scene { get; init; } = "";
    /// <summary>The seed the run started with (shown to the player; the generator's state below is what counts).</summary>
    public int Seed { get; init; }
    /// <summary>The random generator's state at the moment the match scene was built.</summary>
    public ulong RandomState { get; init; }
    /// <summary>True when the match scene was built between two ticks (a headless run loads it before its first).</summary>
    public bool BuiltBetweenTicks { get; init; }
    /// <summary>The clock at the moment the match scene was built.</summary>
    public ClockSnapshot Clock { get; init; }
    /// <summary>The stored settings when the match began (colours, difficulty, sound, best scores): whole numbers or texts.</summary>
    public IReadOnlyDictionary<string, object> Settings { get; init; } = new SortedDictionary<string, object>(StringComparer.Ordinal);
    /// <summary>
    /// The player's own arena maps that could be drawn in the match, in the game's order: the draw counts them
    /// all, so a replay lists them all and plays the same anywhere. Those the match played carry their map text;
    /// the rest only their name and whether they were in the survival draw.
    /// </summary>
    public IReadOnlyList<ReplayLevel> Levels { get; init; } = Array.Empty<ReplayLevel>();
    /// <summary>Player 1's and player 2's tank colours as colour texts.</summary>
    public string Player1Colour { get; init; } = "";
    public string Player2Colour { get; init; } = "";
    /// <summary>Whether the one-player match's AI tanks played their best.</summary>
    public bool Hard { get; init; }
    /// <summary>The game version that recorded it.</summary>
    public string GameVersion { get; init; } = "";
    /// <summary>When the match began, UTC, ISO 8601.</summary>
    public string Date { get; init; } = "";
    /// <summary>Ticks of 1/60 s the match lasted.</summary>
    public long Ticks { get; init; }
    /// <summary>True when the match reached its winner screen; false when it was left before.</summary>
    public bool Finished { get; init; }
    /// <summary>Rounds won by each tank record, in the match's order.</summary>
    public IReadOnlyList<int> Wins { get; init; } = Array.Empty<int>();
    /// <summary>The winning tank record's index, or null (abandoned, or no winner).</summary>
    public int? Winner { get; init; }
    /// <summary>Kills of a one-player survival match.</summary>
    public int Kills { get; init; }
    /// <summary>Game time of the start of each round, in seconds from the match's start (timeline marks).</summary>
    public IReadOnlyList<double> RoundStarts { get; init; } = Array.Empty<double>();

    /// <summary>
    /// The stretches of ticks in which game time stood still (the pause card, an advert), in order: the ticks are
    /// in the stream, since the match needs them to play the same, but a viewer skips them.
    /// </summary>
    public IReadOnlyList<ReplayPause> Pauses { get; init; } = Array.Empty<ReplayPause>();

    /// <summary>Every recorded tick, paused ones included.</summary>
    public double Seconds => Ticks * (double)TickClock.TickSeconds;

    /// <summary>Ticks in which the match stood paused.</summary>
    public long PausedTicks
    {
        get
        {
            long paused = 0;
            foreach (var p in Pauses) paused += p.Ticks;
            return paused;
        }
    }

    /// <summary>The match's playing time: its length as a player sees it, without the pauses.</summary>
    public double PlaySeconds => Math.Max(0, Ticks - PausedTicks) * (double)TickClock.TickSeconds;

    /// <summary>Play after which a match left unfinished is still worth a replay.</summary>
    public const double KeepAbandonedAfterSeconds = 60;

    /// <summary>
    /// Worth saving for the player: a finished match, or one left after a round was played to its end (a round
    /// won, or a second round begun after a drawn first) or a minute of play. A restart from the pause card a
    /// few seconds in leaves no replay behind.
    /// </summary>
    public bool WorthKeeping
    {
        get
        {
            if (Finished || RoundStarts.Count >= 2 || PlaySeconds >= KeepAbandonedAfterSeconds) return true;
            foreach (var w in Wins) if (w > 0) return true;
            return false;
        }
    }
}

/// <summary>A stretch of paused ticks: the first one (0 is the match's first tick) and how many.</summary>
public readonly record struct ReplayPause(long StartTick, long Ticks);

/// <summary>
/// One of the player's own maps a replay lists: its scene name and its text, or no text for a map the match
/// never played (then <paramref name="Survival"/> says whether the one-player draw counted it).
/// </summary>
public sealed record ReplayLevel(string Scene, string? Text, bool Survival = false);
