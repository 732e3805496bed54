using System.Collections;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The arena loader of a match scene. It draws a level, adds it to the match scene in the background and,
/// between rounds, swaps it for a newly drawn one. The loading panel covers the arena while a level is on
/// its way, so players never see an empty floor.
/// </summary>
public partial class scene_manager : Behaviour
{
    [ClassSlot] public static partial scene_manager? manager { get; set; }

    /// <summary>Name of the level scene last chosen (the one loaded or being loaded).</summary>
    public string load_scene_name = "";
    /// <summary>Full-screen panel shown while a level loads.</summary>
    public Image? loading_panel;
    /// <summary>The last level load requested.</summary>
    public SceneOperation? AO;
    /// <summary>Highest level number that can be drawn (level 1 never is): the last built-in map file, 11
    /// with the game's ten.</summary>
    public int level_count = LevelCatalog.Current.LastBuiltIn;

    /// <summary>Called with the first level drawn just before the match starts: the match scene puts its opening
    /// spawn points where that level has open ground.</summary>
    public Action<string>? before_start;
    /// <summary>The match controller this loader starts (the live one unless a test hands in its own).</summary>
    public IMatchLink match = MatchLink.Live;

    private Action<Scene, SceneLoadMode>? _onLoaded;
    private bool _subscribed;

    protected override void Created()
    {
        manager = this;
        ShowPanel(true);
        get_random();
        GeneratedArenas.PlaceOpening(Engine, load_scene_name);
        Load(load_scene_name);
    }

    protected override void BeforeFirstFrame()
    {
        before_start?.Invoke(load_scene_name);
        match.StartSpawn();
    }

    protected override void Destroyed() => Unsubscribe();

    /// <summary>Adds the scene <paramref name="roomName"/> to the open ones in the background.</summary>
    public void Load(string roomName)
    {
        Subscribe();
        try
        {
            AO = Engine.Scenes.LoadAdditiveAsync(roomName);
        }
        catch (ArgumentException e)
        {
            // A level that does not exist would leave the panel up for good; keep the match playable.
            Log.Error("Arena level could not be loaded: " + e.Message);
            Unsubscribe();
            AO = null;
            ShowPanel(false);
        }
    }

    /// <summary>
    /// Draws the next level name into <see cref="load_scene_name"/>. Under the ARENAS setting ALL the
    /// player's maps join the game's own, each one more entry in the draw (for one player only those marked
    /// for survival); MINE ONLY draws the player's alone. With none of the player's maps in play the game's
    /// own are drawn exactly as always. GENERATED plays a generated maze every round; MIXED one round in two
    /// on average, the other rounds drawn as under ALL.
    /// </summary>
    public void get_random()
    {
        bool onePlayer = Engine.Scenes.ActiveSceneName == "1Player";
        // ARENAS: CODE plays the typed arena every round.
        if (ArenaCode.Chosen(Engine, onePlayer) is { } coded)
        {
            load_scene_name = coded;
            return;
        }
        // Under the ARENAS choices GENERATED and MIXED the round may play a freshly generated maze.
        if (GeneratedArenas.Draw(Engine, onePlayer) is { } maze)
        {
            load_scene_name = maze;
            return;
        }
        var catalog = LevelCatalog.Current;
        var mine = catalog.PlayerMaps(onePlayer);
        var choice = ArenaSetting.Read(Engine.Store);
        if (mine.Count > 0 && choice == ArenaChoice.MineOnly)
        {
            load_scene_name = mine[Random.Range(0, mine.Count)].SceneName;
            return;
        }
        int top = Math.Max(2, level_count);
        if (!AnyBuiltIn(catalog, onePlayer, top))
        {
            // Every built-in map was left out at start-up: play the player's maps if any, else keep the last
            // name, which the loader then reports and skips without hanging the draw.
            if (mine.Count > 0) load_scene_name = mine[Random.Range(0, mine.Count)].SceneName;
            return;
        }
        int builtIns = top - 1;
        int extra = choice is ArenaChoice.All or ArenaChoice.Mixed or ArenaChoice.Code ? mine.Count : 0;
        while (true)
        {
            int n;
            if (extra == 0) n = Random.Range(2, top + 1);
            else
            {
                int k = Random.Range(0, builtIns + extra);
                if (k >= builtIns)
                {
                    load_scene_name = mine[k - builtIns].SceneName;
                    return;
                }
                n = k + 2;
            }
            load_scene_name = "Level" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A built-in map that failed the check at start-up is left out of the draw, and the one-player
            // survival mode plays only the maps marked for it (the other layouts are kept for two players).
            if (!catalog.Plays(load_scene_name, onePlayer)) continue;
            return;
        }
    }

    private static bool AnyBuiltIn(LevelCatalog catalog, bool onePlayer, int top)
    {
        for (int n = 2; n <= top; n++)
        {
            var name = "Level" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (catalog.Plays(name, onePlayer)) return true;
        }
        return false;
    }

    /// <summary>The map of the level last chosen (the one in play or on its way), or null when none is known.</summary>
    public LevelMap? LoadingMap()
    {
        if (string.IsNullOrEmpty(load_scene_name)) return null;
        if (MazeGenerator.TryParseName(load_scene_name, out _, out _, out _)) return GeneratedArenas.Get(Engine, load_scene_name).Parse();
        return LevelCatalog.Current.Find(load_scene_name)?.Map;
    }

    /// <summary>Shows the loading panel, draws a level and starts loading it.</summary>
    public void get_scene()
    {
        ShowPanel(true);
        get_random();
        Load(load_scene_name);
    }

    /// <summary>Shows the loading panel and unloads the current level in the background (not waited for).</summary>
    public void clear_scene()
    {
        ShowPanel(true);
        Engine.Scenes.UnloadAsync(load_scene_name);
    }

    /// <summary>Waits for the pending level load to complete, then hides the loading panel.</summary>
    public IEnumerator MoveAfterLoad() => new EachFrameUntil(() =>
    {
        if (AO != null && !AO.IsDone) return false;
        ShowPanel(false);
        return true;
    });

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        Unsubscribe();
        if (IsDestroyed || !IsActiveAndEnabled) return;
        StartSequence(MoveAfterLoad());
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _onLoaded ??= OnSceneLoaded;
        Engine.Scenes.SceneLoaded += _onLoaded;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed || _onLoaded == null) return;
        Engine.Scenes.SceneLoaded -= _onLoaded;
        _subscribed = false;
    }

    private void ShowPanel(bool shown)
    {
        if (loading_panel != null && !loading_panel.IsDestroyed) loading_panel.Node.SetActive(shown);
    }
}
