using Bankshot.Game;

namespace Bankshot.Tests.Support;

/// <summary>The game's own maps as the catalog holds them, so a test of the draw needs no edit when a level is added.</summary>
internal static class BuiltInLevels
{
    /// <summary>Scene names of the built-in maps that passed the check and may be drawn in the mode (the start-up catalog, the game's own maps alone).</summary>
    public static string[] Drawn(bool onePlayer) => LevelCatalog.Startup.Entries
        .Where(e => e.Source == LevelSource.BuiltIn && e.Playable && (!onePlayer || e.Survival))
        .Select(e => e.SceneName)
        .ToArray();
}
