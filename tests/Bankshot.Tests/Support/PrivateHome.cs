using System.Runtime.CompilerServices;

namespace Bankshot.Tests.Support;

/// <summary>
/// The test run never reads or writes the real player's files: before any test runs, the per-user config and
/// data folders point into a fresh temporary folder. Without this, a run of the whole program (or a replay saved
/// at a match's end) would read the developer's own arena maps and write replays beside their real ones, and a
/// map left there by hand could make a scene test fail on one machine only. Child processes the tests start
/// inherit the same folders.
/// </summary>
internal static class PrivateHome
{
    public static string Root { get; private set; } = "";

    [ModuleInitializer]
    internal static void PointFoldersAway()
    {
        Root = Path.Combine(Path.GetTempPath(), "bankshot-tests-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(Root, "config"));
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(Root, "config"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(Root, "data"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
