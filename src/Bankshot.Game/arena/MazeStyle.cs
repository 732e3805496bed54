namespace Bankshot.Game;

/// <summary>The character of a generated arena.</summary>
public enum MazeStyle
{
    /// <summary>Open halls: a few free-standing blocks and short bars, long sight lines.</summary>
    Open,
    /// <summary>Tight corridors: joined walls that make a maze of three-cell passages.</summary>
    Tight,
    /// <summary>An open hall in the middle, corridors towards the ends.</summary>
    Mixed,
}

/// <summary>How big a generated arena is, from a small duel to the size of the largest built-in arena.</summary>
public enum MazeSize
{
    /// <summary>18 x 12 cells: a quick duel.</summary>
    Small,
    /// <summary>22 x 14 cells.</summary>
    Medium,
    /// <summary>26 x 16 cells, as big as the built-in arenas.</summary>
    Large,
}
