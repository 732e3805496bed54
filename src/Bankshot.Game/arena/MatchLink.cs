using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The few things the arena loader and the camera need from the match controller, in one place: its
/// one-player flag, its round-end flag and its start of the match. Without a match controller the link reads
/// a two-player match with no round end; tests and tools can put their own answers in its place.
/// </summary>
internal static class MatchLink
{
    [ClassSlot] internal static Func<bool>? ai_override;
    [ClassSlot] internal static Func<bool>? round_end_override;
    [ClassSlot] internal static Action? start_spawn_override;

    /// <summary>The match is the one-player survival mode.</summary>
    public static bool AI => ai_override?.Invoke() ?? Live?.AI ?? false;

    /// <summary>The current round has ended (control off, scoring).</summary>
    public static bool round_end => round_end_override?.Invoke() ?? Live?.round_end ?? false;

    /// <summary>Spawns the tanks and starts the round loop.</summary>
    public static void StartSpawn()
    {
        if (start_spawn_override != null) { start_spawn_override(); return; }
        Live?.start_spawn();
    }

    private static GameManager? Live => GameManager.manager is { IsDestroyed: false } m ? m : null;
}
