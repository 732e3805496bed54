using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Registers every scene of the game with the scene registry. Safe to call more than once.</summary>
public static class GameContent
{
    /// <summary>The scene the game starts in.</summary>
    public const string StartScene = "Boot";

    /// <summary>The first built-in arena level, "Level2" (level 1 is never drawn).</summary>
    public const int FirstLevel = 2;
    /// <summary>The last built-in arena level: the highest "Level{n}.txt" in the levels folder (11 as shipped).</summary>
    public static int LastLevel => LevelCatalog.Current.LastBuiltIn;

    public static void RegisterScenes()
    {
        // Two copies of the game may share one settings folder: neither ever writes a best score over a higher one.
        SettingsStore.NeverLower("normal_max_score");
        SettingsStore.NeverLower("hard_max_score");
        GeneratedArenas.Register();
        // Every scene starts with the stored sound switch applied to the audio output, before anything in it
        // can make a sound (at start-up too).
        SceneManager.Register("Boot", e => { sounds_controller.ApplyStored(e); ArenaContent.BuildBoot(e); });
        SceneManager.Register("MobilMenu", e => { sounds_controller.ApplyStored(e); MenuContent.BuildMenu(e); });
        SceneManager.Register("2Player", e => { sounds_controller.ApplyStored(e); MatchContent.BuildMatchScene(e, onePlayer: false); });
        SceneManager.Register("1Player", e => { sounds_controller.ApplyStored(e); MatchContent.BuildMatchScene(e, onePlayer: true); });
        // The arena levels are the maps of the catalog the game at work plays with: each map that passed the
        // check is a scene; a map that failed gets none, so it can never be loaded into a match.
        SceneManager.RegisterFamily("Level", LevelScene, LevelSceneNames);
    }

    private static Action<Engine>? LevelScene(string name)
    {
        // A map that failed gets no scene, nor does one a replay only lists without its text.
        if (LevelCatalog.Current.Find(name) is not { Playable: true, Map: { } map } entry) return null;
        int seed = LevelCatalog.TryBuiltInNumber(entry.SceneName, out int n) ? n : StableSeed(entry.SceneName);
        return e => ArenaContent.BuildLevel(e, map, seed);
    }

    private static IEnumerable<string> LevelSceneNames()
    {
        foreach (var entry in LevelCatalog.Current.Entries)
            if (entry.Playable && entry.Map != null) yield return entry.SceneName;
    }

    /// <summary>Plays <paramref name="engine"/>'s game with <paramref name="catalog"/>'s maps from now on.</summary>
    public static void UseLevels(Engine engine, LevelCatalog catalog) => LevelCatalog.Use(engine, catalog);

    /// <summary>A seed for a player's map from its name, the same on every run (string hashes are not).</summary>
    public static int StableSeed(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name) h = (h ^ ch) * 16777619;
        return (int)(h & 0x7FFFFFFF);
    }
}
