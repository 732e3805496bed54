/*
 * Runs Program.Main inside the test process and checks its exit code together with what it writes
 * to standard error. Run swaps Console.Error for a string writer during the call and puts the old
 * writer back. The console, the environment variables and the loaded modules belong to the whole
 * process, so tests restore what they change, and the shared collection keeps its tests from
 * running side by side. The key map test starts no program and only compares two lists.
 */
using System.Diagnostics;
using Bankshot.Desktop;
using Bankshot.Platform;

namespace Bankshot.Tests.Desktop;

/// <summary>The executable's entry point, run in-process: exit codes and what it prints.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class ProgramTests
{
    private static (int code, string error) Run(params string[] args)
    {
        var before = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try
        {
            // The tuple is evaluated left to right, so the text is read after Main has returned
            // and holds all it wrote.
            return (Program.Main(args), error.ToString());
        }
        finally
        {
            Console.SetError(before);
        }
    }

    [Fact]
    public void A_bad_value_exits_2_with_one_line()
    {
        var (code, error) = Run("--frames", "-1");

        Assert.Equal(2, code);
        Assert.Equal("bankshot: --frames must be 1 or more (got -1)", error.TrimEnd());
    }

    [Fact]
    public void Without_a_display_the_window_is_never_tried()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // Null removes the variable from this process. The old values are read first, and a null
        // among them means it was unset, so the finally block restores that case too.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var (code, error) = Run("--scene", "Showcase");

            Assert.Equal(2, code);
            Assert.Equal("bankshot: " + Program.NoDisplayMessage, error.TrimEnd());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void Headless_runs_exit_0_without_loading_raylib()
    {
        var (code, error) = Run("--headless", "--frames", "10", "--scene", "Showcase", "--seed", "3");

        Assert.Equal(0, code);
        Assert.Contains("seed 3", error.Split('\n').Select(l => l.TrimEnd()));
        // The module list covers the whole process, so a raylib library loaded by an earlier test
        // in it would fail this check too.
        foreach (ProcessModule m in Process.GetCurrentProcess().Modules)
            Assert.DoesNotContain("raylib", m.ModuleName, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_run_with_a_data_folder_leaves_every_other_game_on_the_games_own_maps()
    {
        var data = Path.Combine(Path.GetTempPath(), "bankshot-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "levels"));
        File.WriteAllText(Path.Combine(data, "levels", "room.txt"), Bankshot.Tests.Arena.MapCheckTests.Good);
        try
        {
            var (code, error) = Run("--headless", "--frames", "30", "--scene", "2Player", "--data", data);

            Assert.True(code == 0, error);
            Assert.Empty(Bankshot.Game.LevelCatalog.Startup.PlayerMaps(onePlayer: false));
            using var other = new TestWorld();
            Assert.Null(Bankshot.Game.LevelCatalog.For(other.Engine).Find("Level:room.txt"));
        }
        finally
        {
            // A file still in use leaves the temporary folder behind instead of hiding the test's
            // own result.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Every_key_the_game_knows_is_read_from_the_keyboard()
    {
        // The set drops repeats, so a key listed twice leaves it one shorter than KeyMap and the
        // count check below fails.
        var mapped = DesktopInput.KeyMap.Select(k => k.key).ToHashSet();

        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None) Assert.Contains(key, mapped);
        Assert.Equal(mapped.Count, DesktopInput.KeyMap.Length); // no key read twice
    }
}
