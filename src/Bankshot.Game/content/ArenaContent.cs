using System.Numerics;
using Bankshot.Platform;
using Complete;
using static Bankshot.Game.scence_type;

namespace Bankshot.Game;

/// <summary>Arena scenes and pieces: the boot scene, the ten levels, the arena loader, the fade and the camera rig.</summary>
public static class ArenaContent
{
    /// <summary>Height of the maze walls: tall enough to read as walls from the slanted camera, low enough
    /// that a tank behind one is still partly in view.</summary>
    public const float WallHeight = 1.1f;
    public const float BorderHeight = 1.5f;
    /// <summary>The rig's own pitch; with the camera's 35 degrees on top the arena is seen at 69 degrees, steep
    /// enough that the near border stays on screen and walls hide little behind them.</summary>
    /// The rig looks along world −x (yaw 270): pushing a stick up the screen sends a tank that way.
    public static readonly Vector3 RigAngles = new(34f, 270f, 0f);
    /// <summary>Seconds each phase of a moving wall lasts: rest, slide, rest, slide back.</summary>
    public const float SliderPeriod = 3f;

    /// <summary>
    /// Where a match scene's own spawn points stand when the first level drawn is not a map of the catalog
    /// (player 1, then player 2 and the AI), with the yaw each faces: opposite corners that are open ground,
    /// clear of every wall, in all ten levels, and away from the corners the on-screen sticks and fire buttons
    /// cover. A map's own first spawn points take their place as soon as the first level is drawn.
    /// </summary>
    public static readonly (Vector3 position, float yaw)[] MatchSpawnPoints =
    {
        // Top-left and bottom-right corners as the players see them (the other two lie under the sticks and
        // fire buttons), each facing the other side.
        (LevelMap.FromScreen(new Vector3(-15.2f, 0f, 8.8f)), 0f),
        (LevelMap.FromScreen(new Vector3(15.2f, 0f, -8.8f)), 180f),
    };

    private static readonly Material SliderBand = new("slider band", Color.FromHex(0x3A3F4C)) { Pattern = "stripes" };

    /// <summary>The start scene: forwards to the menu.</summary>
    public static void BuildBoot(Engine engine)
    {
        var cam = engine.CreateNode("Main Camera");
        cam.Position = new Vector3(0, 20, -14);
        cam.EulerAngles = new Vector3(55, 0, 0);
        cam.AddComponent<Camera>(c => c.Background = Color.Black);
        engine.CreateNode("Boot").AddComponent<enter_redirect>();
    }

    /// <summary>Builds the arena level "Level{number}" into the scene being loaded.</summary>
    public static void BuildLevel(Engine engine, int number)
    {
        var map = LevelCatalog.Current.Find("Level" + number.ToString(System.Globalization.CultureInfo.InvariantCulture))?.Map ?? LevelMap.Load(number);
        BuildLevel(engine, map, number);
    }

    /// <summary>A match on one screen of three or four players is on (survival and online seat fewer).</summary>
    internal static bool PartyMatch() => GameManager.manager is { IsDestroyed: false, AI: false } gm && gm.m_Tanks.Count > 2;

    /// <summary>Builds a level from a parsed map (tests build small maps this way).</summary>
    public static Node BuildLevel(Engine engine, LevelMap map, int seed)
    {
        // Three or four on one screen fight on the arena with its extra cover up; two keep it as it always was.
        if (PartyMatch()) map = map.ForParty();
        float cs = LevelMap.CellSize;
        var root = engine.CreateNode(map.Name);
        bool preview = Camera.Main(engine) == null;

        var arena = engine.CreateNode("Arena", root);
        var labrinth = engine.CreateNode("labrinth", arena);
        var ground = engine.CreateNode("Ground", arena);
        var outs = engine.CreateNode("out_transform", arena);

        // Every theme's materials, made once per level; the walls, tiles and border start in the first theme's.
        var themes = ThemeCatalog.All;
        var wallMats = themes.Select(t => ArenaThemes.WallMaterial(t.Type)).ToArray();
        var groundMats = themes.Select(t => ArenaThemes.GroundMaterial(t.Type)).ToArray();
        var outMats = themes.Select(t => ArenaThemes.BorderMaterial(t.Type)).ToArray();

        // Maze walls: fixed blocks first, then the moving ones, all under the labyrinth so the theme paints them.
        foreach (var (r, c, rows, cols) in map.WallBlocks())
        {
            var center = map.BlockCenter(r, c, rows, cols);
            Block(engine, labrinth, "wall", center, LevelMap.SizeFromScreen(new Vector3(cols * cs, WallHeight, rows * cs)), Layers.Wall, wallMats[0]);
        }
        int index = 0;
        foreach (var s in map.Sliders)
        {
            var center = map.BlockCenter(s.Row, s.Col, s.Rows, s.Cols);
            var wall = Block(engine, labrinth, "moving wall", center, LevelMap.SizeFromScreen(new Vector3(s.Cols * cs, WallHeight, s.Rows * cs)), Layers.Wall, wallMats[0]);
            wall.AddComponent<Rigidbody>(b => b.IsKinematic = true);
            // A dark band along the top marks a wall that moves; nested under the wall it keeps its own colour
            // whatever the theme, and it rides along with the wall.
            var band = engine.CreateNode("slider band", wall);
            band.LocalPosition = new Vector3(0, 0.5f, 0);
            bool alongX = s.DeltaCols != 0;
            band.LocalScale = LevelMap.SizeFromScreen(new Vector3(alongX ? 0.8f : 0.22f, 0.04f, alongX ? 0.22f : 0.8f));
            band.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Box; m.Material = SliderBand; });
            var end = center + LevelMap.FromScreen(new Vector3(s.DeltaCols * cs, 0, -s.DeltaRows * cs));
            // Neighbouring doors run on different beats so a passage is rarely shut on both sides at once.
            float period = SliderPeriod + (index % 2) * 1.5f;
            wall.AddComponent<oc_vall>(o =>
            {
                o.end_pos = end;
                o.time = period;
                o.speed = 3f;
            });
            index++;
        }

        // Ground: one tile per block of 4 x 4 cells over the inside of the border.
        const int tile = 4;
        for (int r = 1; r < map.Height - 1; r += tile)
        for (int c = 1; c < map.Width - 1; c += tile)
        {
            int rows = Math.Min(tile, map.Height - 1 - r), cols = Math.Min(tile, map.Width - 1 - c);
            var center = map.BlockCenter(r, c, rows, cols);
            var t = engine.CreateNode("ground tile", ground);
            t.Layer = Layers.Ground;
            t.Position = center + new Vector3(0, -0.05f, 0);
            t.LocalScale = LevelMap.SizeFromScreen(new Vector3(cols * cs, 0.1f, rows * cs));
            t.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Box; m.Material = groundMats[0]; });
        }

        // Border: four bars on the outer ring. They are walls like any other, so shells bank off them.
        int w = map.Width, h = map.Height;
        BorderBar(engine, outs, map, 0, 0, 1, w, outMats[0]);
        BorderBar(engine, outs, map, h - 1, 0, 1, w, outMats[0]);
        BorderBar(engine, outs, map, 1, 0, h - 2, 1, outMats[0]);
        BorderBar(engine, outs, map, 1, w - 1, h - 2, 1, outMats[0]);

        // What the match camera keeps in view: the field with its border.
        var a0 = map.ToWorld(-0.5f, -0.5f);
        var a1 = map.ToWorld(h - 0.5f, w - 0.5f);
        arena.AddComponent<ArenaBounds>(bounds =>
        {
            bounds.min = new Vector3(MathF.Min(a0.X, a1.X), 0f, MathF.Min(a0.Z, a1.Z));
            bounds.max = new Vector3(MathF.Max(a0.X, a1.X), BorderHeight, MathF.Max(a0.Z, a1.Z));
        });

        // Outer limits: an unseen ring a cell beyond the border that takes back a shell that ever got past it.
        var limits = engine.CreateNode("ball_limit", arena);
        LimitBar(engine, limits, map, -2, -2, 1, w + 4);
        LimitBar(engine, limits, map, h + 1, -2, 1, w + 4);
        LimitBar(engine, limits, map, -1, -2, h + 2, 1);
        LimitBar(engine, limits, map, -1, w + 1, h + 2, 1);

        var groups = new Node[themes.Count];
        for (int i = 0; i < themes.Count; i++)
        {
            groups[i] = engine.CreateNode(themes[i].Name, arena);
            ArenaThemes.Decorate(engine, groups[i], themes[i].Type, map, seed);
        }

        arena.AddComponent<scence_type>(st =>
        {
            for (int i = 0; i < themes.Count; i++)
            {
                var t = themes[i].Type;
                st.clip.Set(t, themes[i].ShellClip());
                st.ground_material.Set(t, groundMats[i]);
                st.wall_material.Set(t, wallMats[i]);
                st.outss.Set(t, outMats[i]);
                st.trail_color.Set(t, themes[i].Look.Trail);
                st.obje.Set(t, groups[i]);
            }
            st.labrinth = labrinth;
            st.Ground = ground;
            st.out_transform = outs;
            st.trail_material = ArenaThemes.ShellTrail(engine);
        });

        // Spawn points face the other half; the behaviours on these nodes read their children when created.
        var spawns = engine.CreateNode("SpawnPoints", root);
        foreach (var (r, c) in map.P1Spawns) Point(engine, spawns, "p1 spawn", map.ToWorld(r, c), 0f);
        foreach (var (r, c) in map.P2Spawns) Point(engine, spawns, "p2 spawn", map.ToWorld(r, c), 180f);
        // Seats 3 and 4 face across the arena the short way; their points are told apart by name, not by side.
        foreach (var (r, c) in map.P3Spawns) Point(engine, spawns, random_spawn.Seat3Point, map.ToWorld(r, c), 90f);
        foreach (var (r, c) in map.P4Spawns) Point(engine, spawns, random_spawn.Seat4Point, map.ToWorld(r, c), 270f);
        spawns.AddComponent<random_spawn>();

        var waypoints = engine.CreateNode("WayPoints", root);
        int k = 0;
        foreach (var (r, c) in map.Waypoints) Point(engine, waypoints, "waypoint " + (char)('A' + k++), map.ToWorld(r, c), 0f);
        waypoints.AddComponent<WaypointList>();

        var bonus = engine.CreateNode("BonusPoints", root);
        foreach (var (r, c) in map.BonusPoints) Point(engine, bonus, "bonus point", map.ToWorld(r, c), 0f);
        bonus.AddComponent<bonus_spawn>();

        if (preview) BuildCameraRig(engine, root).Name = "PreviewRig";
        return root;
    }

    private static Node Block(Engine engine, Node parent, string name, Vector3 center, Vector3 size, int layer, Material material)
    {
        var n = engine.CreateNode(name, parent);
        n.Layer = layer;
        n.Position = center + new Vector3(0, size.Y / 2f, 0);
        n.LocalScale = size;
        n.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Box; m.Material = material; m.CastsShadow = true; });
        n.AddComponent<BoxCollider>(b => { b.Size = Vector3.One; b.Bounciness = 1f; b.Friction = 0f; });
        return n;
    }

    private static void BorderBar(Engine engine, Node parent, LevelMap map, int r, int c, int rows, int cols, Material material)
    {
        float cs = LevelMap.CellSize;
        Block(engine, parent, "border", map.BlockCenter(r, c, rows, cols), LevelMap.SizeFromScreen(new Vector3(cols * cs, BorderHeight, rows * cs)), Layers.Wall, material);
    }

    private static void LimitBar(Engine engine, Node parent, LevelMap map, int r, int c, int rows, int cols)
    {
        float cs = LevelMap.CellSize;
        var n = engine.CreateNode("ball_limit", parent);
        n.Layer = Layers.BallLimit;
        var size = LevelMap.SizeFromScreen(new Vector3(cols * cs, BorderHeight, rows * cs));
        n.Position = map.BlockCenter(r, c, rows, cols) + new Vector3(0, size.Y / 2f, 0);
        n.LocalScale = size;
        n.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
    }

    private static void Point(Engine engine, Node parent, string name, Vector3 position, float yaw)
    {
        var n = engine.CreateNode(name, parent);
        n.Position = position;
        n.EulerAngles = new Vector3(0, yaw, 0);
    }

    /// <summary>
    /// Adds the arena loader under <paramref name="parent"/> of a match scene, with its full-screen loading
    /// panel on a canvas of its own, and the scene's fade. The loader draws the first level as soon as it is created.
    /// </summary>
    public static Node? AddArenaLoader(Engine engine, Node parent, bool onePlayer)
    {
        var canvas = engine.CreateNode("LoadingCanvas", parent);
        canvas.AddComponent<Canvas>(c => c.SortOrder = 90);
        canvas.AddComponent<UIRect>(r => { r.Stretch = true; r.RaycastTarget = false; });
        var panel = engine.CreateNode("loading_panel", canvas);
        panel.AddComponent<UIRect>(r => r.Stretch = true);
        var image = panel.AddComponent<Image>(i => { i.Color = new Color(0.06f, 0.07f, 0.1f); i.Shape = ImageShape.Rect; });
        var text = engine.CreateNode("loading text", panel);
        text.AddComponent<UIRect>(r => { r.Anchor = new Vector2(0.5f, 0.5f); r.Size = new Vector2(800, 120); r.RaycastTarget = false; });
        text.AddComponent<Label>(l => { l.Text = "LOADING ARENA..."; l.FontSize = 64; l.Color = new Color(0.92f, 0.94f, 1f); });

        var node = engine.CreateNode("scene_manager", parent);
        // The loader draws the first level once the scene is built; the tanks' opening spots follow that draw.
        var gm = MatchController(engine);
        node.AddComponent<scene_manager>(m =>
        {
            m.loading_panel = image;
            m.before_start = first => PlaceOpeningSpawns(gm, first);
        });
        // The match scene's fade: its restart goes through it, and it fades the arena in when the match opens.
        AddFade(engine, parent);
        PlaceOpeningSpawns(gm, null);
        return node;
    }

    /// <summary>
    /// The first round starts on the match scene's own spawn points, before the first level is in; with an
    /// arena loader in the scene those points are moved onto the first level's own first spawn point of each
    /// side, which are open ground and out of each other's line of fire, so the opening round is not won by
    /// whoever fires first down an open lane.
    /// </summary>
    private static GameManager? MatchController(Engine engine)
    {
        var scene = engine.Scenes.ActiveScene;
        if (scene == null) return null;
        foreach (var root in scene.Roots)
            if (root.GetComponentInChildren<GameManager>(includeInactive: true) is { } gm) return gm;
        return null;
    }

    private static void PlaceOpeningSpawns(GameManager? gm, string? firstLevel)
    {
        if (gm == null || gm.IsDestroyed) return;
        // Built at first on the corners every built-in level keeps open; the map drawn first moves them onto
        // its own spawn points (a generated maze places its own when it is drawn).
        var first = firstLevel == null ? MatchSpawnPoints : MapSpots(firstLevel);
        if (first == null) return;
        Place(gm.p1_spawn_position, first[0]);
        Place(gm.p2_spawn_position, first[1]);
        // Seats 3 and 4 of a party match: the other two corners, or the map's last point of each side.
        var more = firstLevel == null ? PartySpawnPoints : MapPartySpots(firstLevel) ?? PartySpawnPoints;
        Place(gm.p3_spawn_position, more[0]);
        Place(gm.p4_spawn_position, more[1]);

        static void Place(List<Node> points, (Vector3 position, float yaw) spot)
        {
            foreach (var p in points)
            {
                if (p == null || p.IsDestroyed) continue;
                p.Position = spot.position;
                p.EulerAngles = new Vector3(0, spot.yaw, 0);
            }
        }
    }

    /// <summary>Seats 3 and 4 of a party match until the first level is in: the other two corners every built-in level keeps open.</summary>
    public static readonly (Vector3 position, float yaw)[] PartySpawnPoints =
    {
        (LevelMap.FromScreen(new Vector3(15.2f, 0f, 8.8f)), 0f),
        (LevelMap.FromScreen(new Vector3(-15.2f, 0f, -8.8f)), 180f),
    };

    /// <summary>Seats 3 and 4 until the first level is in: its own first '3' and '4', or (a map without them) its last point of each side.</summary>
    private static (Vector3 position, float yaw)[]? MapPartySpots(string firstLevel)
    {
        if (LevelCatalog.Current.Find(firstLevel)?.Map is not { } map) return null;
        var (r3, c3) = map.P3Spawns.Count > 0 ? map.P3Spawns[0] : map.P1Spawns[^1];
        var (r4, c4) = map.P4Spawns.Count > 0 ? map.P4Spawns[0] : map.P2Spawns[^1];
        return new[] { (map.ToWorld(r3, c3), 90f), (map.ToWorld(r4, c4), 270f) };
    }

    /// <summary>
    /// Where the tanks stand until the first level is in when that level is a map of the catalog, the game's or
    /// the player's (any size, any layout): its own first spawn point of each side. Null for any other level.
    /// </summary>
    public static (Vector3 position, float yaw)[]? MapSpots(string firstLevel)
    {
        if (LevelCatalog.Current.Find(firstLevel)?.Map is not { } map) return null;
        var (r1, c1) = map.P1Spawns[0];
        var (r2, c2) = map.P2Spawns[0];
        return new[] { (map.ToWorld(r1, c1), 0f), (map.ToWorld(r2, c2), 180f) };
    }

    /// <summary>
    /// Adds the fade of a scene: a full-screen black image that fades in when the scene opens and fades out on
    /// the "FadeOut" trigger, then shows the loading label and opens the next scene. Returns the changer that
    /// buttons call <see cref="LevelChanger.FadeToLevel"/> on.
    /// </summary>
    public static LevelChanger AddFade(Engine engine, Node? parent = null)
    {
        var canvas = engine.CreateNode("FadeCanvas", parent);
        canvas.AddComponent<Canvas>(c => c.SortOrder = 100);
        canvas.AddComponent<UIRect>(r => { r.Stretch = true; r.RaycastTarget = false; });
        var fade = engine.CreateNode("Fade", canvas);
        fade.AddComponent<UIRect>(r => r.Stretch = true);
        var image = fade.AddComponent<Image>(i => { i.Color = Color.Black; i.Shape = ImageShape.Rect; });
        var text = engine.CreateNode("Loading", canvas);
        text.AddComponent<UIRect>(r => { r.Anchor = new Vector2(0.5f, 0.5f); r.Size = new Vector2(800, 120); r.RaycastTarget = false; });
        var label = text.AddComponent<Label>(l => { l.Text = "LOADING..."; l.FontSize = 64; });

        LevelChanger? changer = null;
        // Alpha of the black screen; the image is switched off when clear so it never swallows a tap.
        void Alpha(float a)
        {
            image.Color = new Color(0, 0, 0, a);
            if (!image.IsDestroyed) fade.SetActive(a > 0.001f);
        }
        var animator = canvas.AddComponent<Animator>(a =>
        {
            a.UnscaledTime = true; // a restart from the pause screen still fades
            a.AddState(new AnimationState("FadeIn", 0.45f) { Apply = t => Alpha(1f - t), Next = "Idle" });
            a.AddState(new AnimationState("Idle", 1f) { Loop = true, Apply = _ => Alpha(0f) });
            a.AddState(new AnimationState("FadeOut", 0.5f) { Apply = t => Alpha(t), OnEnd = () => changer?.OnFadeComplete() });
            a.AddTransition(null, "FadeOut", "FadeOut");
            a.DefaultState = "FadeIn";
        });
        changer = canvas.AddComponent<LevelChanger>(l => { l.animator = animator; l.loading = label; });
        return changer;
    }

    /// <summary>Builds the match camera rig under <paramref name="parent"/>: the rig carries
    /// <see cref="CameraControl"/> and the post-effect switch, its child the main camera and the shake.</summary>
    public static Node BuildCameraRig(Engine engine, Node? parent)
    {
        var rig = engine.CreateNode("CameraRig", parent);
        rig.EulerAngles = RigAngles;
        var cam = engine.CreateNode("Main Camera", rig);
        cam.LocalPosition = CameraControl.CameraOffset;
        cam.LocalEulerAngles = CameraControl.CameraAngles;
        var camera = cam.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.Background = new Color(0.55f, 0.62f, 0.7f); });
        var post = cam.AddComponent<PostEffects>();
        var shake = cam.AddComponent<CameraShake>();
        rig.AddComponent<CameraControl>(c => c.shake = shake);
        rig.AddComponent<camera_effect>(c => c.post = post);
        return rig;
    }
}
