/*
 * Checks that a saved engine world can be put back in place and played on with the same result.
 * The tests step a seeded world of a spawner and its counters, save it, step further so nodes come
 * and go, load, and compare a one-line description of the state taken at both points. Other tests
 * cover the calls that are refused, and save real game scenes to list the types the save could not
 * walk.
 */
using Bankshot.Platform;
using Bankshot.Tests.Support;
using Xunit;

namespace Bankshot.Tests.Snapshot;

public class SaveLoadTests
{
    /// <summary>
    /// The fixed seed makes two runs comparable, and RethrowFailures lets an exception thrown in a
    /// behaviour's callback fail the test instead of being only recorded.
    /// </summary>
    private static Engine Fixture(int seed = 4)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, LogToStderr = false }) { RethrowFailures = true };
        engine.CreateNode("spawner").AddComponent<Spawner>();
        return engine;
    }

    /// <summary>
    /// Folds clock, node count, random state, spawner fields, counters and running sequences into
    /// one string, so a single comparison covers them all. Counters are listed in the order FindAll
    /// gives, so a changed order shows up too.
    /// </summary>
    private static string Describe(Engine e)
    {
        var s = e.FindFirst<Spawner>()!;
        var counters = string.Join(",", e.FindAll<Counter>().Select(c => $"{c.Node.Name}:{c.Count}"));
        return $"{e.Time.FrameCount} {e.LiveNodeCount} {e.Random.State} {s.Frames} {s.Gone} {s.Made.Count} [{counters}] {s.Beats} {e.Sequences.Count}";
    }

    [Fact]
    public void What_was_made_since_the_save_is_gone_and_what_was_destroyed_is_back_with_no_calls_made()
    {
        var engine = Fixture();
        // By its 50th frame the spawner has made seven nodes (7, 14 … 49) and destroyed the oldest
        // four (11, 22, 33, 44), so three counters are alive at the save.
        engine.StepFrames(50, TestWorld.Frame);
        var snapshot = new WorldSnapshot();
        engine.Save(snapshot);
        string atSave = Describe(engine);
        var before = engine.FindAll<Counter>().ToList();

        // The next 40 frames destroy at 55, 66, 77 and 88, which uses up those three, and make new
        // ones from 56 on; both checks below depend on this.
        engine.StepFrames(40, TestWorld.Frame);
        int destroyedCalls = engine.FindFirst<Spawner>()!.Gone;
        var madeSince = engine.FindAll<Counter>().Except(before).ToList();
        Assert.NotEmpty(madeSince);
        Assert.Contains(before, c => c.IsDestroyed);

        engine.Load(snapshot);
        Assert.Equal(atSave, Describe(engine));
        // The same objects, in place: a reference taken before the save points at the live one again.
        Assert.Equal(before, engine.FindAll<Counter>());
        Assert.All(before, c => Assert.False(c.IsDestroyed));
        Assert.All(madeSince, c => Assert.DoesNotContain(c, engine.FindAll<Counter>()));
        // Putting the world back destroyed nothing as the game sees it (the count is the save's again).
        Assert.True(engine.FindFirst<Spawner>()!.Gone < destroyedCalls);
    }

    [Fact]
    public void A_world_put_back_plays_on_as_it_did_the_first_time_and_a_second_load_of_the_same_save_does_too()
    {
        var engine = Fixture();
        engine.StepFrames(33, TestWorld.Frame);
        var snapshot = new WorldSnapshot();
        engine.Save(snapshot);
        engine.StepFrames(120, TestWorld.Frame);
        string straight = Describe(engine);
        // The second pass shows that playing on after a load leaves the snapshot itself unchanged.
        for (int i = 0; i < 2; i++)
        {
            engine.Load(snapshot);
            engine.StepFrames(120, TestWorld.Frame);
            Assert.Equal(straight, Describe(engine));
        }
    }

    [Fact]
    public void A_snapshot_goes_back_only_into_its_own_engine_and_only_between_steps()
    {
        var engine = Fixture();
        var snapshot = new WorldSnapshot();
        Assert.Contains("save one first", Assert.Throws<InvalidOperationException>(() => engine.Load(snapshot)).Message);
        engine.StepFrames(5, TestWorld.Frame);
        engine.Save(snapshot);
        // The other engine has the same seed and contents, so it is refused for being another
        // engine, not for a different world.
        Assert.Contains("engine it was saved from", Assert.Throws<InvalidOperationException>(() => Fixture().Load(snapshot)).Message);

        var inside = engine.CreateNode("inside").AddComponent<SavesInStep>();
        inside.Snapshot = snapshot;
        // With rethrowing off, the exception from the save inside the step ends up in LastFailure,
        // where its message can be read.
        engine.RethrowFailures = false;
        engine.Step(TestWorld.Frame);
        Assert.Contains("between two steps", engine.LastFailure!.Message);
        Assert.Throws<ArgumentNullException>(() => engine.Save(null!));
    }

    /// <summary>Every gap the saved world met is one the game knows to be a reference only (no state of its own).</summary>
    [Theory]
    [InlineData("MobilMenu")]
    [InlineData("2Player")]
    [InlineData("1Player")]
    public void Every_object_a_scene_reaches_is_walked_or_known_to_hold_nothing_that_changes(string scene)
    {
        Bankshot.Game.GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = 2, LogToStderr = false });
        engine.InputSource = new ScriptedSticks(engine);
        engine.Scenes.LoadNow(scene);
        engine.StepFrames(600, TestWorld.Frame);
        var snapshot = new WorldSnapshot();
        // The set has to be in place before the save, which fills it with the types it met and
        // could not walk.
        snapshot.Stream.Gaps = new HashSet<Type>();
        engine.Save(snapshot);
        // Closures the content builds capture only what they are made with; the compiler names them <>c…
        var gaps = snapshot.Stream.Gaps.Where(t => !t.Name.StartsWith("<>c", StringComparison.Ordinal)).Select(t => t.ToString()).ToList();
        Assert.Empty(gaps);
    }
}

/// <summary>
/// Calls Save from a frame callback, which runs while the engine is in the middle of a step.
/// </summary>
internal sealed class SavesInStep : Behaviour
{
    public WorldSnapshot? Snapshot;

    protected internal override void EveryFrame() => Engine.Save(Snapshot!);
}
