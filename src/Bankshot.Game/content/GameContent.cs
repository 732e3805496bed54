using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Registers every scene of the game with the scene registry. Safe to call more than once.</summary>
public static class GameContent
{
    private static bool _done;
    private static readonly object Gate = new();

    /// <summary>The scene the game starts in.</summary>
    public const string StartScene = "Boot";

    /// <summary>The first built-in arena level, "Level2" (level 1 is never drawn).</summary>
    public const int FirstLevel = 2;
    /// <summary>The last built-in arena level: the highest "Level{n}.txt" in the levels folder (11 as shipped).</summary>
    public static int LastLevel => LevelCatalog.Current.LastBuiltIn;

    public static void RegisterScenes()
    {
        lock (Gate)
        {
            if (_done) return;
            _done = true;
            GeneratedArenas.Register();
            // Every scene starts with the stored sound switch applied to the audio output, before anything in it
            // can make a sound (at start-up too).
            SceneManager.Register("Boot", e => { sounds_controller.ApplyStored(e); ArenaContent.BuildBoot(e); });
            SceneManager.Register("MobilMenu", e => { sounds_controller.ApplyStored(e); MenuContent.BuildMenu(e); });
            SceneManager.Register("2Player", e => { sounds_controller.ApplyStored(e); MatchContent.BuildMatchScene(e, onePlayer: false); });
            SceneManager.Register("1Player", e => { sounds_controller.ApplyStored(e); MatchContent.BuildMatchScene(e, onePlayer: true); });
        }
        RegisterLevels(LevelCatalog.Current);
    }

    /// <summary>
    /// Plays with <paramref name="catalog"/> from now on and registers a scene for each of its maps that
    /// passed the check; a map that failed gets no scene, so it can never be loaded into a match.
    /// </summary>
    public static void UseLevels(LevelCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        LevelCatalog.Current = catalog;
        RegisterLevels(catalog);
    }

    /// <summary>The level scenes registered from the catalog in play, so that the next catalog can take away what it lacks.</summary>
    private static readonly HashSet<string> LevelScenes = new(StringComparer.Ordinal);

    private static void RegisterLevels(LevelCatalog catalog)
    {
        lock (Gate)
        {
            // A map of the last catalog that this one lacks goes: a replay's maps leave with the replay.
            var now = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in catalog.Entries)
                if (entry.Map != null) now.Add(entry.SceneName);
            foreach (var old in LevelScenes)
                if (!now.Contains(old)) SceneManager.Unregister(old);
            LevelScenes.Clear();
            foreach (var entry in catalog.Entries)
            {
                // A map that failed gets no scene, nor does one a replay only lists without its text.
                if (entry.Map is not { } map) continue;
                int seed = LevelCatalog.TryBuiltInNumber(entry.SceneName, out int n) ? n : StableSeed(entry.SceneName);
                SceneManager.Register(entry.SceneName, e => ArenaContent.BuildLevel(e, map, seed));
                LevelScenes.Add(entry.SceneName);
            }
        }
    }

    /// <summary>A seed for a player's map from its name, the same on every run (string hashes are not).</summary>
    public static int StableSeed(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name) h = (h ^ ch) * 16777619;
        return (int)(h & 0x7FFFFFFF);
    }
}
