/*
 * Checks pausing, the restart key and the sound switch against the controllers that carry them
 * out. The static constructor registers Build under the scene name; Start stores the wanted
 * variant in two static flags, loads that scene into a new world and hands back its
 * pause_controller. The flags have to be set before the load, because Build reads them while it
 * makes the nodes. Tests then call oc or oc_sounds directly, or send keys and step frames, and
 * read the effect from the time scale, panels, audio sources and store. The round banner test uses
 * a MatchWorld instead, since it needs a running round.
 */
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Frontend;

public class PauseAndSoundTests
{
    private const string Scene = "MenuTestPause";
    /// <summary>
    /// Static because a registered scene builder is given only the Engine. xUnit runs the tests of
    /// one class one after another, so two tests do not overwrite each other's choice.
    /// </summary>
    private static bool _aiMode;
    private static bool _withEngineSounds = true;

    static PauseAndSoundTests() => SceneManager.Register(Scene, Build);

    /// <summary>A match scene reduced to what pausing touches: the match controller with its winner screen, two tanks, the switches.</summary>
    private static void Build(Engine e)
    {
        var gm = e.CreateNode("GameManager").AddComponent<GameManager>(g => { g.Enabled = false; g.AI = _aiMode; });
        gm.winner_canvas = e.CreateNode("WinnerCanvas");
        gm.winner_canvas.AddComponent<AudioSource>(a => a.Clip = Clip());
        // Hidden at first, so a pause finds no winner screen to put away unless a test opens it.
        gm.winner_canvas.SetActive(false);
        // p1 and p2 are static, so each load of this scene replaces the tanks left there by the
        // test before.
        GameManager.p1 = Tank(e, "Tank1", ai: false);
        GameManager.p2 = Tank(e, "Tank2", ai: _aiMode);
        var panel = e.CreateNode("MobilePausePanel");
        var node = e.CreateNode("Pause");
        node.AddComponent<pause_controller>(p => { p.mngr = gm; p.mobile_pause_panel = panel; p.pause_panel = e.CreateNode("PausePanel"); });
        var music = e.CreateNode("Music").AddComponent<AudioSource>(a => { a.Clip = Clip(); a.Loop = true; });
        var icon = e.CreateNode("Icon").AddComponent<Image>();
        node.AddComponent<sounds_controller>(s => { s.sounds.Add(music); s.sounds_image.Add(icon); });
    }

    /// <summary>
    /// A new float array holds only zeros, so the clip is silent; the tests go by PlayCount and
    /// WasStopped.
    /// </summary>
    private static AudioClip Clip() => new("test tone", new float[2205], 22050);

    private static TankShooting Tank(Engine e, string name, bool ai)
    {
        var n = e.CreateNode(name);
        var engineSound = n.AddComponent<AudioSource>(a => { a.Clip = Clip(); a.Loop = true; });
        // The source stays on the node even when the flag is off; only the component's reference
        // to it becomes null. An AI tank keeps that reference in StateController and a driven one
        // in TankMovement, so pausing has to look in both places.
        if (ai) n.AddComponent<StateController>(s => { s.Enabled = false; s.movement_sounds = _withEngineSounds ? engineSound : null; });
        else n.AddComponent<TankMovement>(m => { m.Enabled = false; m.m_MovementAudio = _withEngineSounds ? engineSound : null; });
        return n.AddComponent<TankShooting>(s => s.Enabled = false);
    }

    private static (TestWorld w, pause_controller pause) Start(bool ai = false, bool engineSounds = true)
    {
        // Both flags are written on every call, defaults included, so no test inherits the variant
        // of an earlier one.
        _aiMode = ai;
        _withEngineSounds = engineSounds;
        var w = new TestWorld();
        w.Engine.Scenes.LoadNow(Scene);
        w.Frames(1);
        return (w, w.Engine.FindFirst<pause_controller>()!);
    }

    private static AudioSource EngineSound(TankShooting t) => t.GetComponent<AudioSource>()!;

    [Fact]
    public void The_round_banner_hides_behind_no_pause_card_and_comes_back_on_resume()
    {
        using var m = new MatchWorld();
        var pause = m.Engine.FindFirst<pause_controller>()!;
        Assert.True(m.World.Until(() => m.Gm.round_canvas!.ActiveInHierarchy, 3f)); // the first round's "ROUND 1"
        pause.oc();
        // Ten frames under the pause show that the round's own sequence does not raise the banner
        // again behind the card.
        m.World.Frames(10);
        Assert.True(pause.mobile_pause_panel!.ActiveInHierarchy);
        Assert.False(m.Gm.round_canvas!.ActiveInHierarchy);
        pause.oc();
        // Checked with no frame in between: oc itself puts the banner back.
        Assert.True(m.Gm.round_canvas.ActiveInHierarchy);
        m.UntilPlay();
        Assert.False(m.Gm.round_canvas.ActiveInHierarchy);
        pause.oc();                                   // a pause in play leaves the banner down after it
        pause.oc();
        Assert.False(m.Gm.round_canvas.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pausing_freezes_time_shows_the_panel_and_silences_both_engines_and_resuming_undoes_it(bool ai)
    {
        var (w, pause) = Start(ai);
        var s1 = EngineSound(GameManager.p1!);
        var s2 = EngineSound(GameManager.p2!);
        // Playing by hand brings each PlayCount to 1, so the 2 expected after resuming can only
        // come from the resume starting the source again.
        s1.Play();
        s2.Play();

        pause.oc();
        Assert.Equal(0f, w.Engine.Time.Scale);
        Assert.True(pause.mobile_pause_panel!.ActiveSelf);
        Assert.True(s1.WasStopped);
        Assert.True(s2.WasStopped);
        // Holds for both rows: the second tank's source is found through TankMovement or through
        // StateController.
        Assert.Same(s2, pause.p2);
        double before = w.Engine.Time.NowPrecise;
        w.Frames(30);
        // Compared exactly, with no tolerance: at scale 0 thirty frames must add nothing at all to
        // the clock.
        Assert.Equal(before, w.Engine.Time.NowPrecise);

        pause.oc();
        Assert.Equal(1f, w.Engine.Time.Scale);
        Assert.False(pause.mobile_pause_panel.ActiveSelf);
        Assert.False(pause.pause_panel!.ActiveSelf);
        Assert.Equal(2, s1.PlayCount);
        Assert.Equal(2, s2.PlayCount);
    }

    /// <summary>
    /// The rows are no stored choice, sound on (0) and sound off (1). A missing key counts as on,
    /// so the first two expect one play; with 1 the screen still returns, but its music ends up
    /// stopped and unplayed.
    /// </summary>
    [Theory]
    [InlineData(null, 1, false)]
    [InlineData(0, 1, false)]
    [InlineData(1, 0, true)]
    public void The_winner_screen_goes_away_while_paused_and_comes_back_with_its_music_only_when_sound_is_on(int? soundsClose, int plays, bool stopped)
    {
        var (w, pause) = Start();
        // Written after the scene has loaded, so the resume has to read the store at that moment
        // and not a value kept from the start.
        if (soundsClose is int v) w.Engine.Store.SetInt("sounds_close", v);
        var canvas = pause.mngr!.winner_canvas!;
        canvas.SetActive(true);
        var music = canvas.GetComponent<AudioSource>()!;

        pause.oc();
        Assert.False(canvas.ActiveSelf);
        Assert.True(pause.winner_canvas_open);
        pause.oc();
        Assert.True(canvas.ActiveSelf);
        Assert.False(pause.winner_canvas_open);
        Assert.Equal(plays, music.PlayCount);
        Assert.Equal(stopped, music.WasStopped);
    }

    [Fact]
    public void Tanks_without_an_engine_sound_are_skipped()
    {
        var (w, pause) = Start(engineSounds: false);
        pause.oc();
        // With no sound to hold, both fields stay null, and the second oc must get through the
        // resume without them.
        Assert.Null(pause.p1);
        Assert.Null(pause.p2);
        pause.oc();
        Assert.Equal(1f, w.Engine.Time.Scale);
    }

    [Fact]
    public void Space_reloads_the_scene_only_while_paused_and_the_new_scene_runs()
    {
        var (w, pause) = Start();
        w.Engine.Input.SetKey(Key.Space, true);
        w.Frames(3);
        Assert.Same(pause, w.Engine.FindFirst<pause_controller>());

        // Released before the pause and pressed again after it, so the reload answers a press made
        // while paused and not the key still held from before.
        w.Engine.Input.SetKey(Key.Space, false);
        pause.oc();
        w.Engine.Input.SetKey(Key.Space, true);
        w.Frames(2);
        w.Engine.Input.SetKey(Key.Space, false);
        w.Frames(1);
        var fresh = w.Engine.FindFirst<pause_controller>()!;
        Assert.NotSame(pause, fresh);
        Assert.False(fresh.open);
        // The time scale belongs to the engine, which outlives the scene. The 0 set by the pause
        // would carry over and freeze the new scene if nothing set it back to 1.
        Assert.Equal(1f, w.Engine.Time.Scale);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void Escape_or_p_toggle_the_pause_but_not_while_an_advert_covers_the_game(Key key)
    {
        var (w, pause) = Start();
        var keys = new HeldKeys();
        w.Engine.InputSource = keys;
        void Press() => keys.Tap(w, key);
        Press();
        Assert.True(pause.open);
        Press();
        Assert.False(pause.open);

        var house = (HouseAdvertService)w.Engine.Adverts;
        // With no loading time, Show can follow Load directly without frames in between.
        house.LoadSeconds = 0f;
        var ad = house.CreateInterstitial("unit");
        ad.Load(AdRequest.Default());
        ad.Show();
        Press(); // Escape closes the advert; P is not the advert's key, and neither pauses under it
        Assert.False(pause.open);
    }

    [Fact]
    public void The_sound_switch_starts_on_without_a_stored_choice_and_remembers_off_for_the_next_scene()
    {
        var (w, _) = Start();
        var sounds = w.Engine.FindFirst<sounds_controller>()!;
        var music = sounds.sounds[0];
        Assert.True(sounds.open);
        Assert.Equal(1, music.PlayCount);
        Assert.Equal("sound_on", sounds.sounds_image[0].Sprite);
        // Starting with the default does not write it: the key appears only once the player uses
        // the switch.
        Assert.False(w.Engine.Store.HasKey("sounds_close"));

        sounds.oc_sounds();
        Assert.False(sounds.open);
        Assert.True(music.WasStopped);
        Assert.Equal("sound_off", sounds.sounds_image[0].Sprite);
        Assert.Equal(1, w.Engine.Store.GetInt("sounds_close"));

        w.Engine.Scenes.Load(Scene);
        // Load takes effect during the next frame, so one is stepped before the new controller is
        // looked up. The engine and its store stay the same, which is how the choice reaches the
        // new scene.
        w.Frames(1);
        var next = w.Engine.FindFirst<sounds_controller>()!;
        Assert.NotSame(sounds, next);
        Assert.False(next.open);
        Assert.Equal(0, next.sounds[0].PlayCount);
        Assert.Equal("sound_off", next.sounds_image[0].Sprite);

        next.oc_sounds();
        Assert.Equal(0, w.Engine.Store.GetInt("sounds_close"));
        // Switching on again stores 0 and does not remove the key.
        Assert.True(w.Engine.Store.HasKey("sounds_close"));
        Assert.Equal(1, next.sounds[0].PlayCount);
    }
}
