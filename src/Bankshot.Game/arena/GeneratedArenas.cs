using System.Globalization;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// Generated arenas in play: the scene family "Maze-SEED-SIZE-STYLE" (any such name is a level scene, built
/// from its own seed), the draw of the ARENAS choices GENERATED (only generated mazes) and MIXED (a generated
/// maze every other round on average), and keeping a maze the players liked among the player's own maps.
/// </summary>
public static partial class GeneratedArenas
{
    private const int RecentKept = 4;

    /// <summary>What one game keeps of its generated arenas.</summary>
    private sealed class InPlay
    {
        /// <summary>The last few mazes drawn, so the scene build does not draw a maze the round start just drew.</summary>
        public readonly List<GeneratedMaze> Recent = new();
        public string? LevelsFolder;
    }

    /// <summary>Makes every "Maze-…" name a level scene.</summary>
    public static void Register() =>
        SceneManager.RegisterFamily(MazeGenerator.Prefix, name =>
            MazeGenerator.TryParseName(name, out _, out _, out _) ? e => Build(e, name) : null);

    private static void Build(Engine engine, string name)
    {
        var maze = Get(engine, name);
        ArenaContent.BuildLevel(engine, maze.Parse(), maze.Seed);
    }

    /// <summary>The maze of a "Maze-…" name (drawn once, then kept for a while by this game).</summary>
    public static GeneratedMaze Get(Engine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var recent = engine.Owned<InPlay>().Recent;
        // Three or four on one screen play the same name's four-way arena.
        bool fourWay = ArenaContent.PartyMatch();
        foreach (var m in recent)
            if (m.Name == name && m.FourWay == fourWay) return m;
        if (!MazeGenerator.TryParseName(name, out int seed, out var size, out var style))
            throw new ArgumentException($"'{name}' is not the name of a generated arena (Maze-SEED-SIZE-STYLE).", nameof(name));
        GeneratedMaze maze;
        try
        {
            maze = MazeGenerator.Generate(seed, size, style, fourWay);
        }
        catch (InvalidOperationException) when (fourWay)
        {
            // A small arena's corners seldom hold four starts out of each other's sight: a typed code of one
            // plays its two-sided arena, seats 3 and 4 on spare points of players 1 and 2.
            maze = MazeGenerator.Generate(seed, size, style);
        }
        recent.Add(maze);
        if (recent.Count > RecentKept) recent.RemoveAt(0);
        return maze;
    }

    /// <summary>
    /// The round's arena when the ARENAS choice takes a generated one: a maze drawn from the match's own
    /// random draws (so a replay or the other end of an online match draws the same), or null to draw a
    /// built-in level as before. Survival and a party of three or four play the two larger sizes: a crowd of
    /// tanks needs the room.
    /// </summary>
    public static string? Draw(Engine engine, bool onePlayer)
    {
        var choice = ArenaSetting.Read(engine.Store);
        if (choice is not (ArenaChoice.Generated or ArenaChoice.Mixed)) return null;
        if (choice == ArenaChoice.Mixed && engine.Random.Range(0, 2) == 0) return null;
        int seed = engine.Random.Range(0, int.MaxValue);
        // Survival's crowd and a party of three or four need the room of the two larger sizes.
        var size = (MazeSize)engine.Random.Range(onePlayer || ArenaContent.PartyMatch() ? 1 : 0, 3);
        var style = (MazeStyle)engine.Random.Range(0, 3);
        var name = MazeGenerator.NameOf(seed, size, style);
        try
        {
            var maze = Get(engine, name);
            engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"arena {maze.Name}: generated, {maze.Redraws} redraw(s)"));
            return maze.Name;
        }
        catch (InvalidOperationException e)
        {
            engine.Log.Error("Generated arena left out: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The first round starts before the first level is in, on the match scene's own spawn points: for a
    /// generated maze (any size) those go to the maze's first spawn point of each side.
    /// </summary>
    public static void PlaceOpening(Engine engine, string levelName)
    {
        if (!MazeGenerator.TryParseName(levelName, out _, out _, out _)) return;
        var gm = GameManager.manager ?? engine.FindFirst<GameManager>();
        if (gm == null) return;
        var map = Get(engine, levelName).Parse();
        Place(gm.p1_spawn_position, map.ToWorld(map.P1Spawns[0].row, map.P1Spawns[0].col), 0f);
        Place(gm.p2_spawn_position, map.ToWorld(map.P2Spawns[0].row, map.P2Spawns[0].col), 180f);
        // Seats 3 and 4 of a party match: their own first points in a four-way maze, else the last point of each side.
        var (r3, c3) = map.P3Spawns.Count > 0 ? map.P3Spawns[0] : map.P1Spawns[^1];
        var (r4, c4) = map.P4Spawns.Count > 0 ? map.P4Spawns[0] : map.P2Spawns[^1];
        Place(gm.p3_spawn_position, map.ToWorld(r3, c3), map.P3Spawns.Count > 0 ? 90f : 0f);
        Place(gm.p4_spawn_position, map.ToWorld(r4, c4), map.P4Spawns.Count > 0 ? 270f : 180f);

        static void Place(List<Node> points, System.Numerics.Vector3 at, float yaw)
        {
            foreach (var p in points)
            {
                if (p == null || p.IsDestroyed) continue;
                p.Position = at;
                p.EulerAngles = new System.Numerics.Vector3(0, yaw, 0);
            }
        }
    }

    /// <summary>
    /// The player's own maps folder (levels/ in the data folder) where KEEP THIS ARENA writes, set by the window
    /// host from --data. Null in tests and headless runs, where a press of the button (a fuzz run's taps) must
    /// not write into the player's real folder.
    /// </summary>
    public static string? LevelsFolder(Engine engine) => engine.Owned<InPlay>().LevelsFolder;

    public static void KeepInto(Engine engine, string? folder) => engine.Owned<InPlay>().LevelsFolder = folder;

    /// <summary>
    /// Saves the generated maze in play (the arena loader's current level) into the player's levels folder
    /// as "Maze-….txt", so it joins their own maps. Returns the file written (or already there), or null with
    /// <paramref name="problem"/> saying why not: no generated maze in play, or a folder that cannot be written.
    /// </summary>
    public static string? Keep(Engine engine, out string? problem)
    {
        problem = null;
        var level = scene_manager.manager?.load_scene_name;
        if (level == null || !MazeGenerator.TryParseName(level, out _, out _, out _))
        {
            problem = "this arena is not a generated one";
            return null;
        }
        var folder = LevelsFolder(engine);
        if (folder == null)
        {
            problem = "this run keeps no maps (no data folder)";
            return null;
        }
        // The name is made of a number and two fixed words, so it is a plain file name.
        var path = Path.Combine(folder, level + ".txt");
        try
        {
            if (File.Exists(path)) return path;
            Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            File.WriteAllText(temp, Get(engine, level).Text);
            File.Move(temp, path, overwrite: false);
            engine.Log.Info("arena kept: " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "could not save it (" + e.Message + ")";
            engine.Log.Warn($"arena {level} not kept: {e.Message}");
            return null;
        }
    }
}
