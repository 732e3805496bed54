/*
 * Runs the fuzzer for twenty minutes of play on each of three seeds and expects a report free of
 * problems.
 */
using Bankshot.Desktop;
using Xunit;

namespace Bankshot.Tests.Desktop.Headless;

public class FuzzTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_input_across_every_scene_raises_nothing_and_no_round_sticks(int seed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "bankshot-fuzz-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Twenty minutes of careless play, hopping between scenes every four.
            var report = Fuzz.Run(seed, 20 * 60, folder);
            Assert.True(report.Ok, string.Join("\n", report.Problems));
            // The two lower bounds show that play took place, since a run that did nothing would
            // report no problems either. Twenty minutes at four a scene makes about five loads.
            Assert.True(report.SceneLoads >= 4);
            Assert.True(report.Actions > 1000);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
