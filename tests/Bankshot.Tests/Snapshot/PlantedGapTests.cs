using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Snapshot;

/// <summary>The restore sweep notices when any one kind of state is left out of the save.</summary>
public class PlantedGapTests
{
    private static Engine Fixture()
    {
        var engine = new Engine(new EngineOptions { Seed = 9, LogToStderr = false }) { RethrowFailures = true };
        engine.CreateNode("spawner").AddComponent<Spawner>();
        return engine;
    }

    private static readonly int[] Saves = [20, 61, 130, 222];

    [Fact]
    public void With_nothing_left_out_the_sweep_finds_no_difference()
    {
        var sweep = new RestoreSweep(Fixture, 400);
        Assert.Null(sweep.Run(Saves, 0));
        Assert.Null(sweep.Run(Saves, 45));
    }

    [Theory]
    [InlineData(typeof(Counter))]         // a behaviour's own fields
    [InlineData(typeof(Spawner))]         // the one that makes and destroys
    [InlineData(typeof(Node))]            // the scene graph
    [InlineData(typeof(SequenceSteps))]   // where a running sequence stands
    [InlineData(typeof(Sequence))]        // its wait
    [InlineData(typeof(RandomSource))]    // the random generator
    [InlineData(typeof(GameTime))]        // the clock
    [InlineData(typeof(List<Node>))]      // a list's items
    public void Leaving_out_one_kind_of_state_is_caught(Type left)
    {
        var sweep = new RestoreSweep(Fixture, 400);
        Assert.NotNull(sweep.Run(Saves, 45, plant: s => s.Stream.Omit = left));
    }
}
