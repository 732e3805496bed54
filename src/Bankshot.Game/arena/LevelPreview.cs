using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// A map maker's view of one map file: the arena straight from above, with its spawn points (player 1 blue,
/// player 2 red), waypoints (green) and power-up points (gold) marked, and the check's verdict along the top.
/// The scene "Level:FILE" watches the file and builds again whenever it is saved.
/// </summary>
public static class LevelPreview
{
    private static readonly Material P1Mark = new("preview p1", new Color(0.25f, 0.55f, 1f)) { Unlit = true };
    private static readonly Material P2Mark = new("preview p2", new Color(1f, 0.3f, 0.25f)) { Unlit = true };
    private static readonly Material WaypointMark = new("preview waypoint", new Color(0.3f, 0.9f, 0.4f)) { Unlit = true };
    private static readonly Material BonusMark = new("preview power-up", new Color(1f, 0.82f, 0.2f)) { Unlit = true };

    /// <summary>The scene name for a map file given on the command line.</summary>
    public static string SceneName(string path) => LevelCatalog.PlayerScenePrefix + path;

    /// <summary>Registers "Level:<paramref name="path"/>": the map alone, rebuilt on every save when <paramref name="watch"/>.</summary>
    public static string Register(string path, bool watch = true)
    {
        var name = SceneName(path);
        SceneManager.Register(name, e => Build(e, path, watch));
        return name;
    }

    /// <summary>Builds the preview of the map file into the scene being loaded; returns the check's result.</summary>
    public static MapCheckResult Build(Engine engine, string path, bool watch)
    {
        var result = MapCheck.CheckFile(path);
        LevelMap? map = result.Map;
        if (map == null && MapCheck.ReadMapFile(path, out _) is { } text)
        {
            // A map that fails only the reach rule is still drawn, so its maker sees the sealed spot.
            var shape = MapCheck.CheckShape(text, Path.GetFileName(path));
            map = shape.Map;
        }

        // A save that does not parse (the maker is half-way through an edit) keeps the last map that built on
        // screen, with the problems over it, instead of an empty view.
        var kept = LastGood.GetOrCreateValue(engine);
        bool stale = false;
        if (map != null) kept[path] = map;
        else if (kept.TryGetValue(path, out var last))
        {
            map = last;
            stale = true;
        }

        TopCamera(engine, map);
        if (map != null)
        {
            ArenaContent.BuildLevel(engine, map, GameContent.StableSeed(path));
            Markers(engine, map);
        }
        engine.CreateNode("Sun").AddComponent<DirectionalLight>();
        Verdict(engine, path, result, stale);
        if (watch) engine.CreateNode("LevelFileWatcher").AddComponent<LevelFileWatcher>(w => w.path = path);
        return result;
    }

    private static void TopCamera(Engine engine, LevelMap? map)
    {
        float cs = LevelMap.CellSize;
        float depth = (map?.Height ?? 16) * cs, width = (map?.Width ?? 26) * cs;
        var cam = engine.CreateNode("PreviewCamera");
        cam.Position = new Vector3(0, 60, 0);
        // Straight down, turned like the match camera (yaw 270) so the map reads as it is written.
        cam.EulerAngles = new Vector3(90, 270, 0);
        // Room above for the verdict line; the frame is 16:9.
        float half = MathF.Max(depth / 2f, width / 2f * 9f / 16f) * 1.18f;
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = half;
            c.Far = 200f;
            c.Background = new Color(0.12f, 0.13f, 0.16f);
        });
    }

    private static void Markers(Engine engine, LevelMap map)
    {
        var root = engine.CreateNode("PreviewMarkers");
        foreach (var (r, c) in map.P1Spawns) Mark(r, c, P1Mark, MeshShape.Cylinder, 0.9f);
        foreach (var (r, c) in map.P2Spawns) Mark(r, c, P2Mark, MeshShape.Cylinder, 0.9f);
        foreach (var (r, c) in map.Waypoints) Mark(r, c, WaypointMark, MeshShape.Box, 0.45f);
        foreach (var (r, c) in map.BonusPoints) Mark(r, c, BonusMark, MeshShape.Sphere, 0.7f);

        void Mark(int r, int c, Material material, MeshShape shape, float size)
        {
            var n = engine.CreateNode("mark", root);
            n.Position = map.ToWorld(r, c) + new Vector3(0, 1.6f, 0);
            n.LocalScale = new Vector3(size, 0.1f, size);
            n.AddComponent<MeshRenderer>(m => { m.Shape = shape; m.Material = material; });
        }
    }

    /// <summary>The last map of each file that built, per engine (a preview's rebuild replaces the whole scene).</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Dictionary<string, LevelMap>> LastGood = new();

    private static void Verdict(Engine engine, string path, MapCheckResult result, bool stale)
    {
        var canvas = engine.CreateNode("PreviewCanvas");
        canvas.AddComponent<Canvas>(c => c.SortOrder = 50);
        canvas.AddComponent<UIRect>(r => { r.Stretch = true; r.RaycastTarget = false; });
        var h = result.Header;
        string title = h.Title + (h.Author.Length > 0 ? " by " + h.Author : "") + (h.Survival ? "   (survival too)" : "");
        string verdict = result.Ok
            ? Path.GetFileName(path) + ": passes the check"
            : string.Join("\n", result.Problems.Take(4).Select(p => p.ToString())) + (result.Problems.Count > 4 ? $"\n... {result.Problems.Count - 4} more" : "");
        Line("title", title, 40, new Vector2(0, -40), Color.White);
        Line("verdict", verdict, 30, new Vector2(0, -90 - 18 * Math.Min(4, result.Problems.Count)),
            result.Ok ? new Color(0.6f, 1f, 0.6f) : new Color(1f, 0.55f, 0.45f));
        if (stale)
            Line("stale", "The save does not build: showing the last version that did.", 30, new Vector2(0, -190 - 18 * Math.Min(4, result.Problems.Count)), new Color(1f, 0.82f, 0.3f));

        void Line(string name, string text, float size, Vector2 at, Color colour)
        {
            var n = engine.CreateNode(name, canvas);
            n.AddComponent<UIRect>(r => { r.Anchor = new Vector2(0.5f, 1f); r.AnchoredPosition = at; r.Size = new Vector2(1800, 60); r.RaycastTarget = false; });
            n.AddComponent<Label>(l => { l.Text = text; l.FontSize = size; l.Color = colour; });
        }
    }
}

/// <summary>Builds the preview again when its map file changes (looked at twice a second).</summary>
public sealed class LevelFileWatcher : Behaviour
{
    public string path = "";
    private float _wait;
    private (DateTime, long) _seen;

    protected override void Created() => _seen = Stamp();

    protected override void EveryFrame()
    {
        _wait -= Engine.Time.UnscaledDeltaTime;
        if (_wait > 0) return;
        _wait = 0.5f;
        var now = Stamp();
        if (now == _seen) return;
        _seen = now;
        Log.Info("map changed, building it again: " + path);
        Engine.Scenes.Load(Engine.Scenes.ActiveSceneName);
    }

    private (DateTime, long) Stamp()
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return (DateTime.MinValue, -1);
        }
    }
}
