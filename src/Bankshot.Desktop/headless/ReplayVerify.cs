using System.Diagnostics;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>
/// `bankshot replay FILE --headless --verify`: plays the file's inputs into a new engine, writes the same JSON
/// Lines transcript as simulate and checks the state hash of every second and of the end. Exit 0 when all
/// match, 1 at the first divergence (naming the second), 2 when the file is not a sound replay.
/// </summary>
public static class ReplayVerify
{
    public const int Diverged = 1;
    public const int BadFile = 2;

    public static int Run(string path, TextWriter output, TextWriter error)
    {
        ReplayFile file;
        try
        {
            file = Open(path);
        }
        catch (ReplayFormatException e)
        {
            error.WriteLine("replay: " + NotSound(path, e));
            return BadFile;
        }
        return Verify(file, output, error);
    }

    /// <summary>Reads a replay to play: a sound file of one of the match scenes, else a <see cref="ReplayFormatException"/>.</summary>
    public static ReplayFile Open(string path)
    {
        var file = ReplayFile.Read(path);
        GameContent.RegisterScenes();
        if (!MatchRules.Instance.IsMatchScene(file.Header.Scene) || !SceneManager.IsRegistered(file.Header.Scene))
            throw new ReplayFormatException($"it records an unknown scene '{file.Header.Scene}'");
        return file;
    }

    /// <summary>The one line that says why a file cannot be played.</summary>
    public static string NotSound(string path, ReplayFormatException e) => $"'{path}' is not a sound replay: {e.Message}";

    public static int Verify(ReplayFile file, TextWriter output, TextWriter error)
    {
        GameContent.RegisterScenes();
        var engine = NewEngine();
        GameContent.UseLevels(engine, MatchRules.LevelsOf(file.Header));
        engine.Log.LineWritten += line =>
        {
            if (line.StartsWith("error:", StringComparison.Ordinal)) error.WriteLine(line);
        };
        var player = new ReplayPlayer(engine, file, MatchRules.Instance);
        var transcript = new Transcript(output);
        var observer = new MatchObserver(engine, transcript);
        var watch = Stopwatch.StartNew();
        player.Start();
        // The first hash that does not match settles it: playing on would only cost time.
        while (player.DivergedAtSecond == null && player.StepTick()) observer.Observe();
        watch.Stop();
        double wall = watch.Elapsed.TotalSeconds;
        transcript.Begin("summary", engine.Time.NowPrecise)
            .Field("sim_seconds", player.Seconds)
            .Field("wall_seconds", wall)
            .Field("frames", (int)player.Tick)
            .Field("speed", wall > 0 ? player.Seconds / wall : 0)
            .Field("hashes", file.SecondHashes.Count + 1)
            .Field("verified", player.Matching ? "yes" : "no")
            .End();
        if (player.DivergedAtSecond is int second)
        {
            error.WriteLine($"replay: diverged at second {second} (tick {second * ReplayFile.TicksPerHash}): the state hash does not match the recording");
            return Diverged;
        }
        if (player.EndMatched != true)
        {
            error.WriteLine($"replay: diverged at the end (tick {player.Tick}, second {player.Seconds:0.##}): the final state hash does not match");
            return Diverged;
        }
        return 0;
    }

    /// <summary>The engine a replay plays in: headless, silent, settings in memory (a replay never touches the player's).</summary>
    public static Engine NewEngine(IAudioOutput? audio = null, bool visuals = false) => new(new EngineOptions
    {
        Seed = 1,
        Store = new SettingsStore(),
        LogToStderr = false,
        Audio = audio,
        Visuals = visuals,
    });
}
