/*
 * Writes a map to a temporary file and reloads the preview scene after each edit, to check that a
 * broken save leaves the last good map on view under a message and that a mended one clears the
 * message. Watching is off, so the scene is rebuilt only where the test loads it. The result is
 * judged by counting active wall nodes and reading active labels.
 */
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Arena;

/// <summary>The map maker's preview ("--scene Level:FILE"), rebuilt on every save.</summary>
public sealed class LevelPreviewTests : IDisposable
{
    /// <summary>
    /// A fresh GUID in the name keeps runs from sharing a file.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "bankshot-preview-" + Guid.NewGuid().ToString("N") + ".txt");

    /// <summary>
    /// xUnit disposes the instance after each test; an IOException from the delete is swallowed so
    /// that cleanup cannot fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        try { File.Delete(_file); } catch (IOException) { }
    }

    private static int Walls(Engine e)
    {
        int walls = 0;
        e.VisitNodes(n => { if (n.Layer == Layers.Wall && n.ActiveInHierarchy) walls++; });
        return walls;
    }

    private static string Shown(Engine e)
    {
        var lines = new List<string>();
        e.VisitNodes(n => { if (n.GetComponent<Label>() is { } l && n.ActiveInHierarchy) lines.Add(l.Text); });
        return string.Join("\n", lines);
    }

    [Fact]
    public void A_broken_save_keeps_the_last_good_map_on_screen_with_the_problem_over_it()
    {
        File.WriteAllText(_file, MapCheckTests.Good);
        var scene = LevelPreview.Register(_file, watch: false);
        using var w = new TestWorld();
        w.Engine.Scenes.LoadNow(scene);
        w.Frames(1);
        // This count is the baseline for the broken save; it must be above zero, or an empty view
        // would match it.
        int good = Walls(w.Engine);
        Assert.True(good > 0);

        File.WriteAllText(_file, "; half-way through an edit\n####\n#1 \n");   // no longer a map
        w.Engine.Scenes.LoadNow(scene);
        w.Frames(1);
        Assert.Equal(good, Walls(w.Engine));                                  // the last map that built, not an empty view
        Assert.Contains("showing the last version", Shown(w.Engine));
        Assert.DoesNotContain("passes the check", Shown(w.Engine));

        File.WriteAllText(_file, MapCheckTests.Good);                       // mended: the new map, nothing stale
        w.Engine.Scenes.LoadNow(scene);
        w.Frames(1);
        Assert.DoesNotContain("showing the last version", Shown(w.Engine));
        Assert.Contains("passes the check", Shown(w.Engine));
    }
}
