using System.Collections;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The arena loader of a match scene. It draws a level, adds it to the match scene in the background and,
/// between rounds, swaps it for a newly drawn one. The loading panel covers the arena while a level is on
/// its way, so players never see an empty floor.
/// </summary>
public class scene_manager : Behaviour
{
    [ClassSlot] public static scene_manager? manager;

    /// <summary>Name of the level scene last chosen (the one loaded or being loaded).</summary>
    public string load_scene_name = "";
    /// <summary>Full-screen panel shown while a level loads.</summary>
    public Image? loading_panel;
    /// <summary>The last level load requested.</summary>
    public SceneOperation? AO;
    /// <summary>Highest level number that can be drawn (level 1 never is).</summary>
    public int level_count = 11;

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
        MatchLink.StartSpawn();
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

    /// <summary>Draws the next level name into <see cref="load_scene_name"/>.</summary>
    public void get_random()
    {
        // The one-player survival mode never plays levels 4, 6 and 8; those layouts are kept for two players.
        bool onePlayer = Engine.Scenes.ActiveSceneName == "1Player";
        // Under the ARENAS choices GENERATED and MIXED the round may play a freshly generated maze.
        if (GeneratedArenas.Draw(Engine, onePlayer) is { } maze)
        {
            load_scene_name = maze;
            return;
        }
        int top = Math.Max(2, level_count);
        while (true)
        {
            int n = Random.Range(2, top + 1);
            load_scene_name = "Level" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (onePlayer && (load_scene_name == "Level8" || load_scene_name == "Level4" || load_scene_name == "Level6"))
                continue;
            return;
        }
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
    public IEnumerator MoveAfterLoad()
    {
        while (AO != null && !AO.IsDone) yield return null;
        ShowPanel(false);
    }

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
