using Bankshot.Platform;

namespace Bankshot.Tests.Support;

/// <summary>
/// The shared fixture: an engine stepped with a fixed 1/60 s frame, a seed, and (on request) a settings
/// folder of its own that is removed afterwards. Failures inside behaviours are rethrown so a test sees them.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestWorld(int seed = 1, bool withSettingsFolder = false, bool rethrow = true)
    {
        if (withSettingsFolder)
        {
            Folder = Path.Combine(Path.GetTempPath(), "bankshot-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Folder);
        }
        Engine = new Engine(new EngineOptions { Seed = seed, ConfigFolder = Folder, LogToStderr = false });
        Engine.RethrowFailures = rethrow;
    }

    public Engine Engine { get; }
    public string? Folder { get; }
    public string? SettingsPath => Folder == null ? null : Path.Combine(Folder, "settings.json");

    public void Frames(int n) => Engine.StepFrames(n, Frame);

    /// <summary>Steps whole frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(float seconds) => Engine.StepFrames((int)MathF.Ceiling(seconds / Frame - 1e-3f), Frame);

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool Until(Func<bool> condition, float maxSeconds = 30f) => Engine.StepUntil(condition, maxSeconds, Frame);

    public void Dispose()
    {
        if (Folder != null)
        {
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
