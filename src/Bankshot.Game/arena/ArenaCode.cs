using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Arena codes, so friends can play an arena again without handling files: a built-in level's name
/// ("Level5"), a generated maze's "Maze-SEED-SIZE-STYLE", or a player map's name (its file name without
/// ".txt"). The pause card and the winner screen show the code of the arena in play; the settings card takes
/// a typed one, stored under "arena_code", and ARENAS: CODE then plays that arena every round.
/// </summary>
public static class ArenaCode
{
    public const string Key = "arena_code";
    /// <summary>The longest code the card takes: a maze's code is at most 30 characters, a map's name a file name.</summary>
    public const int MaxLength = 48;

    /// <summary>The code of a level scene's name; empty for none.</summary>
    public static string Of(string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return "";
        if (sceneName.StartsWith(LevelCatalog.PlayerScenePrefix, StringComparison.Ordinal))
        {
            var file = sceneName[LevelCatalog.PlayerScenePrefix.Length..];
            return file.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) ? file[..^4] : file;
        }
        return sceneName;
    }

    /// <summary>The code of the arena in play in this engine's match; empty when none is loaded.</summary>
    public static string InPlay() => Of(scene_manager.manager?.load_scene_name);

    /// <summary>Whether the character may stand in a typed code: letters, digits, '-', '_' and '.'.</summary>
    public static bool Allowed(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_' or '.';

    /// <summary>
    /// The level scene a typed code names, or null with <paramref name="problem"/> saying why not. Letter case
    /// does not matter. A code is outside input (a friend's message): anything but a known level, a well-formed
    /// maze or a playable map of the player's is refused, and nothing is built for a refused code.
    /// </summary>
    public static string? Resolve(string? code, LevelCatalog catalog, bool onePlayer, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        problem = null;
        var text = (code ?? "").Trim();
        if (text.Length == 0)
        {
            problem = "no code typed";
            return null;
        }
        if (text.Length > MaxLength)
        {
            problem = $"a code is at most {MaxLength} characters";
            return null;
        }
        foreach (var c in text)
            if (!Allowed(c))
            {
                problem = "a code has only letters, digits, '-', '_' and '.'";
                return null;
            }
        if (text.StartsWith(MazeGenerator.Prefix, StringComparison.OrdinalIgnoreCase))
        {
            var name = MazeGenerator.Prefix + text[MazeGenerator.Prefix.Length..].ToLowerInvariant();
            if (!MazeGenerator.TryParseName(name, out _, out var size, out _))
            {
                problem = $"'{text}' is not a maze code (Maze-SEED-SIZE-STYLE)";
                return null;
            }
            if (onePlayer && size == MazeSize.Small)
            {
                problem = "survival plays no small mazes";
                return null;
            }
            return name;
        }
        foreach (var entry in catalog.Entries)
        {
            if (!string.Equals(Of(entry.SceneName), text, StringComparison.OrdinalIgnoreCase)) continue;
            if (!entry.Playable)
            {
                problem = $"the arena '{Of(entry.SceneName)}' did not pass its check";
                return null;
            }
            if (onePlayer && !entry.Survival)
            {
                problem = $"survival does not play '{Of(entry.SceneName)}'";
                return null;
            }
            return entry.SceneName;
        }
        problem = $"no arena has the code '{text}'";
        return null;
    }

    /// <summary>The arena ARENAS: CODE plays, or null (the ordinary draw then) when the choice is another or the stored code names none.</summary>
    public static string? Chosen(Engine engine, bool onePlayer)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (ArenaSetting.Read(engine.Store) != ArenaChoice.Code) return null;
        var scene = Resolve(engine.Store.GetString(Key), LevelCatalog.Current, onePlayer, out var problem);
        if (scene != null && MazeGenerator.TryParseName(scene, out _, out _, out _))
        {
            try { GeneratedArenas.Get(engine, scene); }
            catch (InvalidOperationException e)
            {
                scene = null;
                problem = e.Message;
            }
        }
        if (scene == null) engine.Log.Warn("arena code not played: " + problem);
        return scene;
    }
}
