using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Registers every scene of the game with the scene registry. Safe to call more than once.</summary>
public static class GameContent
{
    private static bool _done;
    private static readonly object Gate = new();

    /// <summary>The scene the game starts in.</summary>
    public const string StartScene = "Boot";

    /// <summary>The arena levels, "Level2" to "Level11".</summary>
    public const int FirstLevel = 2, LastLevel = 11;

    public static void RegisterScenes()
    {
        lock (Gate)
        {
            if (_done) return;
            _done = true;
            // Every scene starts with the stored sound switch applied to the audio output, before anything in it
            // can make a sound (at start-up too).
            GeneratedArenas.Register();
            SceneManager.Register("Boot", e => { sounds_controller.ApplyStored(e); ArenaContent.BuildBoot(e); });
            SceneManager.Register("MobilMenu", e => { sounds_controller.ApplyStored(e); MenuContent.BuildMenu(e); });
            SceneManager.Register("2Player", e => { sounds_controller.ApplyStored(e); MatchContent.BuildMatchScene(e, onePlayer: false); });
            SceneManager.Register("1Player", e => { sounds_controller.ApplyStored(e); MatchContent.BuildMatchScene(e, onePlayer: true); });
            for (int n = FirstLevel; n <= LastLevel; n++)
            {
                int level = n;
                SceneManager.Register("Level" + level, e => ArenaContent.BuildLevel(e, level));
            }
        }
    }
}
