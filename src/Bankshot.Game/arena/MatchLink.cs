using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The few things the arena loader and the camera need from the match controller, in one place: its
/// one-player flag, its round-end flag and its start of the match. Until the controller publishes them the
/// link reads defaults (a two-player match, no round end) that tests and tools can override.
/// </summary>
internal static class MatchLink
{
    [ClassSlot] internal static Func<bool>? ai_override;
    [ClassSlot] internal static Func<bool>? round_end_override;
    [ClassSlot] internal static Action? start_spawn_override;

    /// <summary>The match is the one-player survival mode.</summary>
    public static bool AI => ai_override?.Invoke() ?? false;

    /// <summary>The current round has ended (control off, scoring).</summary>
    public static bool round_end => round_end_override?.Invoke() ?? false;

    /// <summary>Spawns the tanks and starts the round loop.</summary>
    public static void StartSpawn()
    {
        if (start_spawn_override != null) { start_spawn_override(); return; }
        _ = GameManager.manager;
    }
}
