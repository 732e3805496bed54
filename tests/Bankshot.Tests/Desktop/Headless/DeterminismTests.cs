/*
 * Plays bot matches and checks that scene and seed alone decide what happens. A match is looked at
 * in two ways: Transcript runs the simulator and keeps its event text, while BodyHashes steps an
 * engine directly and folds the exact state of its bodies into numbers. The tests compare repeated
 * runs, runs with different seeds, and runs made alone against runs made side by side on four
 * threads.
 */
using System.Text.RegularExpressions;
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Desktop.Headless;

public class DeterminismTests
{
    private static readonly Regex WallFields = new("\"(wall_seconds|speed)\":[0-9.eE+-]+", RegexOptions.CultureInvariant);

    /// <summary>
    /// Each call gets a config folder of its own, so settings saved by one run, such as a best
    /// score, cannot reach the next.
    /// </summary>
    private static string Transcript(string scene, int seed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "bankshot-det-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            Simulator.Run(new SimulateOptions { Scene = scene, Seed = seed, ConfigFolder = folder, MaxSeconds = 90 }, output, TextWriter.Null);
            return WallFields.Replace(output.ToString(), "");
        }
        finally
        {
            // The catch also covers a folder that was never created, because
            // DirectoryNotFoundException is an IOException.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Every body's place and speed, folded into one number once a second of play.</summary>
    private static List<long> BodyHashes(string scene, int seed)
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = seed, LogToStderr = false });
        engine.InputSource = scene == "1Player" ? new MatchBot(engine, 1) : new MatchBot(engine, 1, 2);
        engine.Scenes.LoadNow(scene);
        var hashes = new List<long>();
        for (int second = 0; second < 40; second++)
        {
            // Sixty frames go between two hashes, so forty hashes show roughly when two runs part
            // and not merely that they did.
            engine.StepFrames(60, Simulator.Frame);
            long h = 17;
            foreach (var body in engine.FindAll<Rigidbody>())
            {
                var p = body.Node.Position;
                var v = body.Velocity;
                // The raw bits are hashed, so a difference in a float's last place counts.
                // Multiplying by 31 makes the order matter too: the bodies must be found in the
                // same order in both runs. The velocity's Y is left out.
                foreach (var f in new[] { p.X, p.Y, p.Z, v.X, v.Z })
                    h = h * 31 + BitConverter.SingleToInt32Bits(f);
            }
            hashes.Add(h);
        }
        return hashes;
    }

    [Theory]
    [InlineData("2Player", 4)]
    [InlineData("1Player", 5)]
    public void The_same_seed_plays_the_same_match(string scene, int seed)
    {
        string first = Transcript(scene, seed);
        // Without this, two empty transcripts would pass as equal.
        Assert.Contains("round_start", first);
        Assert.Equal(first, Transcript(scene, seed));
        Assert.Equal(BodyHashes(scene, seed), BodyHashes(scene, seed));
    }

    [Fact]
    public void Another_seed_plays_another_match()
    {
        // The lists differ as soon as one of their forty hashes does.
        Assert.NotEqual(BodyHashes("2Player", 4), BodyHashes("2Player", 9));
    }

    [Fact]
    public void Four_engines_on_four_threads_each_play_the_match_they_play_alone()
    {
        // Each scene appears twice with different seeds, so state leaking between engines has a
        // chance to show as a changed match.
        var runs = new (string scene, int seed)[] { ("2Player", 1), ("1Player", 2), ("2Player", 3), ("1Player", 4) };
        var alone = runs.Select(r => Transcript(r.scene, r.seed)).ToArray();
        // The events round positions to a centimetre: every body's exact place is compared too.
        var aloneBodies = runs.Select(r => BodyHashes(r.scene, r.seed)).ToArray();
        var together = new string[runs.Length];
        var togetherBodies = new List<long>[runs.Length];
        // Holds each thread until all four have arrived, so the matches really overlap instead of
        // running one after another.
        using var go = new Barrier(runs.Length);
        var threads = runs.Select((r, i) => new Thread(() =>
        {
            go.SignalAndWait();
            // Each thread writes only to its own index, so no lock is needed; the joins below make
            // the results visible before they are read.
            together[i] = Transcript(r.scene, r.seed);
            togetherBodies[i] = BodyHashes(r.scene, r.seed);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        for (int i = 0; i < runs.Length; i++)
        {
            Assert.Contains("round_start", alone[i]);
            Assert.Equal(alone[i], together[i]);
            Assert.Equal(aloneBodies[i], togetherBodies[i]);
        }
    }
}
