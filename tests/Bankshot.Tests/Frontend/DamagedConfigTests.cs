using System.Text;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Frontend;

/// <summary>
/// links.json and adverts.json damaged in every way seen in the field. In every row the menu and a match
/// play, one warning names the file, and each value is either the one entry that was still good or its
/// default; the files themselves are only read, never changed.
/// </summary>
public class DamagedConfigTests
{
    private static byte[] B(string ascii) => Encoding.UTF8.GetBytes(ascii);
    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>The row's file, written with one good entry (GOOD) and one damaged one (BAD) where the row has them.</summary>
    private static void Make(string what, string path, string good, string goodValue, string bad)
    {
        byte[] G = B($"\"{good}\":\"{goodValue}\"");
        switch (what)
        {
            case "invalid UTF-8 in a text": File.WriteAllBytes(path, Cat(B("{"), G, B($",\"{bad}\":\""), new byte[] { 0xFF, 0xFE }, B("\"}"))); break;
            case "invalid UTF-8 in a key": File.WriteAllBytes(path, Cat(B("{\""), new byte[] { 0xC3, 0x28 }, B("\":\"x\","), G, B("}"))); break;
            case "lone surrogate as key": File.WriteAllBytes(path, Cat(B("{\"\\udc00\":\"x\","), G, B("}"))); break;
            case "lone surrogate as value": File.WriteAllBytes(path, Cat(B("{"), G, B($",\"{bad}\":\"\\ud800\"}}"))); break;
            case "not JSON": File.WriteAllBytes(path, new byte[] { 0xFF, 0xFE, 0x00, 0x7B }); break;
            case "not an object": File.WriteAllText(path, "[\"https://a.test/\"]"); break;
            case "too large": File.WriteAllBytes(path, Cat(B("{"), G, B(new string(' ', (int)ConfigFile.MaxBytes)), B("}"))); break;
            case "named pipe": System.Diagnostics.Process.Start("mkfifo", path).WaitForExit(); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [InlineData("invalid UTF-8 in a text", true)]
    [InlineData("invalid UTF-8 in a key", true)]
    [InlineData("lone surrogate as key", true)]
    [InlineData("lone surrogate as value", true)]
    [InlineData("not JSON", false)]
    [InlineData("not an object", false)]
    [InlineData("too large", false)]
    [InlineData("named pipe", false)]          // opening it would wait for a writer forever
    [InlineData("link to /dev/zero", false)]   // reading it would never end
    public async Task A_damaged_links_or_adverts_file_gives_defaults_with_one_warning_and_the_game_plays(string what, bool goodKept)
    {
        if (OperatingSystem.IsWindows()) return;   // pipes and /dev/zero as on Linux
        GameContent.RegisterScenes();
        using var w = new TestWorld(withSettingsFolder: true);
        Make(what, Path.Combine(w.Folder!, LinkConfig.FileName), "m_link", "https://m.makers.test/", "a_link");
        Make(what, Path.Combine(w.Folder!, AdvertConfig.FileName), "android", "unit-7", "ios");

        var loading = Task.Run(() => (LinkConfig.Load(w.Engine), AdvertConfig.Load(w.Engine)));
        Assert.Same(loading, await Task.WhenAny(loading, Task.Delay(TimeSpan.FromSeconds(10))));
        var (links, adverts) = await loading;
        LinkConfig dl = new();
        AdvertConfig da = new();
        Assert.Equal(dl with { m_link = goodKept ? "https://m.makers.test/" : dl.m_link }, links);
        Assert.Equal(da with { android = goodKept ? "unit-7" : da.android }, adverts);
        Assert.Equal(1, w.Engine.Log.CountContaining("config: " + Path.Combine(w.Folder!, LinkConfig.FileName)));
        Assert.Equal(1, w.Engine.Log.CountContaining("config: " + Path.Combine(w.Folder!, AdvertConfig.FileName)));

        // What the player sees: the menu opens and a match plays, with the links and adverts those values give.
        foreach (var scene in new[] { "MobilMenu", "2Player" })
        {
            var engine = new Engine(new EngineOptions { Seed = 3, ConfigFolder = w.Folder, LogToStderr = false }) { RethrowFailures = true };
            engine.Scenes.LoadNow(scene);
            engine.StepFrames(120);
            Assert.True(engine.Failures == 0, $"{what} in {scene}: {engine.LastFailure}");
        }
    }
}
