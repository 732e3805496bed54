/*
 * Runs the real game scenes with bots at the controls and compares two counters of a
 * SilentAudioOutput: Played, which rises whenever a source plays, and AudiblePlays, which rises
 * only when the play could be heard. World builds the engine around that output and stores the
 * switch before any scene loads, so the first frame already obeys it. The scenes must be
 * registered first, which the static constructor does.
 */
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Frontend;

/// <summary>
/// Sound off means every sound of the game: the stored switch sets the audio output's master switch in every
/// scene from the first frame, and the switch in a match silences shells, engines, explosions and pickups too.
/// </summary>
public sealed class SoundSwitchTests
{
    static SoundSwitchTests() => GameContent.RegisterScenes();

    private static (Engine engine, SilentAudioOutput output) World(int? soundsClose)
    {
        var output = new SilentAudioOutput();
        var engine = new Engine(new EngineOptions { Seed = 3, Audio = output, LogToStderr = false });
        engine.RethrowFailures = true;
        if (soundsClose is int v) engine.Store.SetInt("sounds_close", v);
        return (engine, output);
    }

    private static void Click(Engine e, string name)
    {
        Button? found = null;
        // The visit goes on after a match, so the null test keeps the first one. A node with the
        // right name but no Button leaves found null, and the search continues.
        e.VisitNodes(n => { if (found == null && n.Name == name && n.ActiveInHierarchy) found = n.GetComponent<Button>(); });
        (found ?? throw new Xunit.Sdk.XunitException("no active button " + name)).Click();
    }

    [Fact]
    public void With_sound_stored_off_nothing_is_heard_from_start_up_through_the_menu_and_both_matches()
    {
        var (e, output) = World(soundsClose: 1);
        e.Scenes.LoadNow(GameContent.StartScene);
        Assert.True(e.StepUntil(() => e.Scenes.ActiveSceneName == "MobilMenu", 5f));
        e.StepFrames(120);
        Click(e, "Right");                       // arrow clicks click
        Click(e, "TwoPlayers");
        Assert.True(e.StepUntil(() => e.Scenes.ActiveSceneName == "2Player", 5f));
        e.InputSource = new MatchBot(e, 1, 2);   // shells, engines, bounces, explosions, pickups
        e.StepFrames(60 * 40);
        e.Scenes.LoadNow("1Player");
        e.InputSource = new MatchBot(e, 1);
        e.StepFrames(60 * 30);

        // Guards the next assertion, which would also hold if nothing had tried to play.
        Assert.True(output.Played > 50, $"the sources played only {output.Played} times");
        Assert.Equal(0, output.AudiblePlays);
    }

    [Fact]
    public void Switching_sound_off_in_a_match_silences_the_match_from_the_next_frame_and_on_brings_it_back()
    {
        var (e, output) = World(soundsClose: null);
        e.Scenes.LoadNow("2Player");
        e.InputSource = new MatchBot(e, 1, 2);
        e.StepFrames(60 * 6);
        Assert.True(output.AudiblePlays > 0);

        var sounds = e.FindFirst<sounds_controller>()!;
        sounds.oc_sounds();
        // Both counts are taken right after the switch, before another frame runs. Over the next
        // 1200 frames Played must grow while AudiblePlays stays put: the sources keep playing and
        // only the output is muted.
        int heard = output.AudiblePlays, played = output.Played;
        e.StepFrames(60 * 20);
        Assert.Equal(heard, output.AudiblePlays);
        Assert.True(output.Played > played);
        Assert.Equal(1, e.Store.GetInt("sounds_close"));

        sounds.oc_sounds();
        e.StepFrames(60 * 20);
        Assert.True(output.AudiblePlays > heard);
    }
}
