namespace Bankshot.Platform;

/// <summary>
/// What the recorder and the replay player need to know of the game on top of the engine: which scenes are
/// matches, the match's state hash, when it is over and how it ended. The game supplies it; the engine
/// knows nothing of tanks.
/// </summary>
public interface IMatchRules
{
    bool IsMatchScene(string scene);

    /// <summary>The state hash of the match now: every body, each tank's health and weapon, the round.</summary>
    ulong Hash(Engine engine);

    /// <summary>The round in play (marks on a replay's timeline).</summary>
    int RoundNumber(Engine engine);

    /// <summary>True once the match has reached its winner screen.</summary>
    bool IsFinished(Engine engine);

    MatchOutcome Outcome(Engine engine);

    /// <summary>The player's own maps a match may draw now, in the order the draw sees them (names and survival marks, no text).</summary>
    IReadOnlyList<ReplayLevel> LevelsInPlay();

    /// <summary>The text of one of the player's maps as the match builds it, or null when the scene is not one.</summary>
    string? MapText(string scene);

    /// <summary>Called by a replay once its match scene is built, before its first frame: puts back what the header says.</summary>
    void PrepareReplay(Engine engine, ReplayHeader header);
}

/// <summary>How a match stands or ended.</summary>
public sealed record MatchOutcome(IReadOnlyList<int> Wins, int? Winner, int Kills, bool Hard, string Player1Colour, string Player2Colour);
