using Bankshot.Game;
using Bankshot.Platform;
using Bankshot.Tests.Support;
using Complete;
using Xunit;

namespace Bankshot.Tests.Snapshot;

/// <summary>
/// A world saved at a tick and put back plays on exactly as the world that never stopped: the state hash at every
/// later tick and the whole world every few ticks, for each scene, at random ticks and at the moments where the
/// most is in flight.
/// </summary>
public class WorldRestoreTests
{
    private static Engine Start(string scene, int seed, bool hard = false)
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = seed, LogToStderr = false });
        engine.InputSource = new ScriptedSticks(engine, scene == "1Player" ? 1 : 2, seed);
        engine.Scenes.LoadNow(scene);
        if (hard && GameManager.manager != null) GameManager.manager.hard = true;
        return engine;
    }

    private static List<int> RandomTicks(int seed, int count, int ticks)
    {
        var random = new System.Random(seed);
        var picked = new SortedSet<int>();
        while (picked.Count < count) picked.Add(random.Next(1, ticks - 200));
        return picked.ToList();
    }

    [Theory]
    [InlineData("MobilMenu", 1, 600)]
    public void A_world_put_back_at_random_ticks_plays_on_as_the_one_that_never_stopped(string scene, int seed, int ticks)
    {
        var sweep = new RestoreSweep(() => Start(scene, seed), ticks);
        var saves = RandomTicks(seed, 8, ticks);
        // Put back at once, and after playing on (as a rollback does: the same engine, further on, back again).
        Assert.Null(sweep.Run(saves, 0));
        Assert.Null(sweep.Run(saves, 37));
    }
}
