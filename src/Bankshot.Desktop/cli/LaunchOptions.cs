namespace Bankshot.Desktop;

/// <summary>How `bankshot` was asked to run (the play command, not `simulate`).</summary>
public sealed record LaunchOptions
{
    public string Scene { get; init; } = Bankshot.Game.GameContent.StartScene;
    public int Seed { get; init; } = 1;
    /// <summary>The seed was drawn at start (no <c>--seed</c>); the log says which, so the match can be played again.</summary>
    public bool SeedDrawn { get; init; }

    /// <summary>The log line that names the seed in use.</summary>
    public string SeedLine => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"seed {Seed}{(SeedDrawn ? $" (drawn at start; --seed {Seed} plays this match again)" : "")}");
    /// <summary>Settings folder; null uses the per-user folder in a window and memory only when headless.</summary>
    public string? ConfigFolder { get; init; }
    public bool Headless { get; init; }
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    /// <summary>Bots drive both tanks (a match to watch, and screenshots of real play).</summary>
    public bool Bots { get; init; }
    /// <summary>A replay file to open and watch instead of starting in a scene.</summary>
    public string? Replay { get; init; }
    /// <summary>Data folder (the player's own maps are in its levels/, saved replays in its replays/); null uses the per-user folder.</summary>
    public string? DataFolder { get; init; }
    /// <summary>File the match's events go to as JSON Lines, as `simulate` writes them; null writes none.</summary>
    public string? LogEvents { get; init; }
    /// <summary>The maps this run's games play with (the game's and the player's, read at the start); null: the game's alone.</summary>
    public Bankshot.Game.LevelCatalog? Levels { get; init; }

    /// <summary>Host or join an online match instead of opening the menu (`bankshot host`, `bankshot join`).</summary>
    public OnlineStart? Online { get; init; }

    /// <summary>A screenshot without a frame count is taken once the first second has been drawn.</summary>
    public const int DefaultScreenshotFrames = 60;
    /// <summary>Headless without a frame count: one second of game time, then exit.</summary>
    public const int DefaultHeadlessFrames = 60;

    public int? EffectiveFrames => Frames ?? (Screenshot != null ? DefaultScreenshotFrames : Headless ? DefaultHeadlessFrames : null);
}

/// <summary>How `bankshot replay FILE` was asked to run.</summary>
public sealed record ReplayOptions
{
    public string File { get; init; } = "";
    public bool Headless { get; init; }
    public bool Verify { get; init; }
    public string? DataFolder { get; init; }
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
}
