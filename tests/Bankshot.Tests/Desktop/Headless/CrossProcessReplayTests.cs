/*
 * Starts the game as separate dotnet processes to show that a recorded match replays the same
 * outside the process that made it. One process simulates and records a match; three more, each
 * with other runtime settings, replay and verify that file. The recording run's output, with the
 * fields that may differ cut out, is what each replay's output must equal. The file passes between
 * the processes through a temp folder that belongs to one test case.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Desktop.Headless;

/// <summary>A bot match recorded by one process and verified by others, with the runtime set up differently.</summary>
public class CrossProcessReplayTests : IDisposable
{
    /// <summary>
    /// Timing depends on the machine, so it is cut from both sides. The hash count goes only
    /// together with "verified":"yes"; any other verdict stays in the text and fails the
    /// comparison.
    /// </summary>
    private static readonly Regex WallFields = new("\"(wall_seconds|speed)\":[0-9.eE+-]+|,\"hashes\":\\d+,\"verified\":\"yes\"", RegexOptions.CultureInvariant);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bankshot-xproc-" + Guid.NewGuid().ToString("N"));

    public CrossProcessReplayTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still held open makes the delete throw; a folder left in temp should not fail the
        // test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the game's own assembly and returns its exit code and both streams. The env entries are
    /// laid over the inherited environment, and null adds none.
    /// </summary>
    private static (int exit, string output, string error) Bankshot(IDictionary<string, string>? env, params string[] args)
    {
        var game = typeof(global::Bankshot.Desktop.Program).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var kv in env ?? new Dictionary<string, string>()) start.Environment[kv.Key] = kv.Value;
        using var p = Process.Start(start)!;
        // Both streams are read while the child runs: a child that fills a pipe nobody empties
        // would block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("bankshot did not finish within two minutes: " + string.Join(' ', args));
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    [Theory]
    [InlineData("2Player", "7")]
    [InlineData("1Player", "2")]
    public void A_match_recorded_in_one_process_verifies_in_others_with_the_same_transcript(string scene, string seed)
    {
        var file = Path.Combine(_folder, "match" + ReplayFile.Extension);
        var recorded = Bankshot(null, "simulate", "--scene", scene, "--seed", seed, "--max-seconds", "240", "--record", file);
        // The exit code is not checked, since a match still undecided at 240 seconds is verified
        // just the same. The child's error text becomes the failure message.
        Assert.True(File.Exists(file), recorded.error);
        string expected = WallFields.Replace(recorded.output, "");
        // The run ended at the match's end: the header says so, with the winner the transcript names.
        var header = ReplayFile.ReadHeader(file);
        if (recorded.output.Contains("\"event\":\"match_end\"", StringComparison.Ordinal))
        {
            Assert.True(header.Finished);
            Assert.NotNull(header.Winner);
        }

        // The default runtime, then tiered compilation off, then a single processor with
        // profile-guided tiering off: results must not depend on how or when the code is compiled.
        var settings = new[]
        {
            new Dictionary<string, string>(),
            new Dictionary<string, string> { ["DOTNET_TieredCompilation"] = "0" },
            new Dictionary<string, string> { ["DOTNET_PROCESSOR_COUNT"] = "1", ["DOTNET_TieredPGO"] = "0" },
        };
        foreach (var env in settings)
        {
            var verified = Bankshot(env, "replay", file, "--headless", "--verify");
            // The variable names in the message tell which setup failed; an empty list means the
            // default one.
            Assert.True(verified.exit == 0, string.Join(",", env.Keys) + ": " + verified.error);
            Assert.Equal(expected, WallFields.Replace(verified.output, ""));
        }
    }
}
