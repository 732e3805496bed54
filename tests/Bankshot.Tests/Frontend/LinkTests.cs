/*
 * Checks which addresses may leave the game and by which route: the web-address test, the
 * browser's start info, the menu's link component, the in-page redirect and the links.json loader.
 * The engine's host stands between the game and the browser, so a test reads what reached it:
 * OpenedUrls on the headless host, or Scripts on the PageHost put in its place. Components get
 * their addresses in the AddComponent callback, and their methods are then called directly, with
 * no frame stepped. The loader test instead writes a file into the world's settings folder and
 * loads it again after each change.
 */
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Frontend;

public class LinkTests
{
    [Theory]
    [InlineData("https://www.example.com/p/privacy-policy", true)]
    [InlineData("http://m.example.com/?utm_source=a&utm_medium=b", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("https://exa mple.com", false)]
    [InlineData("https://example.com/\n--help", false)]
    [InlineData("--new-window https://example.com", false)]
    [InlineData("example.com", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_are_opened(string? url, bool opened)
    {
        // The address test and the start info must agree on every row: a refused address gives
        // null, so there is nothing to start.
        Assert.Equal(opened, WebLinks.IsWebAddress(url));
        var start = WebLinks.StartInfo(url);
        Assert.Equal(opened, start != null);
        if (start != null)
        {
            Assert.False(start.UseShellExecute);
            Assert.Equal(new Uri(url!).AbsoluteUri, start.ArgumentList[^1]);
            Assert.DoesNotContain(start.FileName, new[] { "sh", "bash", "cmd.exe", "/bin/sh" });
        }

        var w = new TestWorld();
        var link = w.Engine.CreateNode("links").AddComponent<Link>(l => l.m_link = url ?? "");
        link.OpenLink();
        var host = (HeadlessHostServices)w.Engine.Host;
        Assert.Equal(opened ? 1 : 0, host.OpenedUrls.Count);
    }

    [Fact]
    public void Each_button_opens_its_own_address_and_the_script_link_does_nothing()
    {
        var w = new TestWorld();
        var link = w.Engine.CreateNode("links").AddComponent<Link>(l =>
        {
            l.m_link = "https://m.example.com/";
            l.privacyLink = "https://www.example.com/p/privacy-policy";
            l.a_link = "https://play.example.com/app";
        });
        link.OpenLink();
        link.OpenPrivacyLink();
        link.OpenLinkJSPlugin();
        link.OpenLinkJS();
        // Four calls leave three addresses in call order, so exactly one of the last two opens
        // a_link and the other adds nothing.
        Assert.Equal(new[] { "https://m.example.com/", "https://www.example.com/p/privacy-policy", "https://play.example.com/app" },
            ((HeadlessHostServices)w.Engine.Host).OpenedUrls);
    }

    /// <summary>
    /// Acts as a host that may or may not sit in a web page. With InPage false it refuses the
    /// script and records nothing; OpenUrl refuses as well, so Scripts is the only trace a redirect
    /// can leave.
    /// </summary>
    private sealed class PageHost : IHostServices
    {
        public readonly List<string> Scripts = new();
        public bool InPage;
        public int Vibrations => 0;
        public void Vibrate() { }
        public bool OpenUrl(string url) => false;
        public bool RunPageScript(string script)
        {
            if (!InPage) return false;
            Scripts.Add(script);
            return true;
        }
    }

    [Theory]
    [InlineData("https://www.example.com/", true, true)]
    [InlineData("https://www.example.com/\");alert(\"x", true, true)]
    [InlineData("javascript:alert(1)", true, false)]
    [InlineData("https://www.example.com/", false, false)]
    public void Redirect_runs_an_open_script_with_the_address_quoted_only_inside_a_web_page(string portal, bool inPage, bool ran)
    {
        var host = new PageHost { InPage = inPage };
        var w = new TestWorld();
        w.Engine.Host = host;
        w.Engine.CreateNode("r").AddComponent<redirect_link>(r => r.portal = portal).redirect();
        // Nothing runs for two separate reasons: the address is not a web address, although a page
        // is there, or the address is good but the host is in no page.
        if (!ran)
        {
            Assert.Empty(host.Scripts);
            return;
        }
        var script = Assert.Single(host.Scripts);
        const string head = "window.open(", tail = ", \"_blank\");";
        Assert.StartsWith(head, script);
        Assert.EndsWith(tail, script);
        // the one argument is a JSON string that reads back as the address, and nothing else
        Assert.Equal(portal, System.Text.Json.JsonSerializer.Deserialize<string>(script[head.Length..^tail.Length]));
    }

    [Fact]
    public void The_addresses_come_from_links_json_with_placeholders_for_missing_or_unsafe_entries()
    {
        var w = new TestWorld(withSettingsFolder: true);
        var defaults = new LinkConfig();
        // The folder holds no links.json yet, so loading must give a config equal to a fresh one.
        Assert.Equal(defaults, LinkConfig.Load(w.Engine));
        Assert.Contains("utm_source=", defaults.m_link);
        Assert.Contains("utm_medium=", defaults.m_link);
        Assert.EndsWith("/p/privacy-policy", defaults.privacyLink);

        File.WriteAllText(Path.Combine(w.Folder!, LinkConfig.FileName),
            "{ \"m_link\": \"https://m.makers.test/?utm_source=s&utm_medium=m\", \"a_link\": \"file:///bin/sh\", \"portal\": 5 }");
        // Each entry is judged alone: m_link is kept, while the file: address, the number 5 and
        // the absent privacyLink each fall back to their own default.
        var loaded = LinkConfig.Load(w.Engine);
        Assert.Equal("https://m.makers.test/?utm_source=s&utm_medium=m", loaded.m_link);
        Assert.Equal(defaults.a_link, loaded.a_link);
        Assert.Equal(defaults.portal, loaded.portal);
        Assert.Equal(defaults.privacyLink, loaded.privacyLink);

        File.WriteAllText(Path.Combine(w.Folder!, LinkConfig.FileName), "{ not json");
        // Text that does not parse has no entry to save, so the whole config is the default, and a
        // warning names the file.
        Assert.Equal(defaults, LinkConfig.Load(w.Engine));
        Assert.Contains(w.Engine.Log.Lines, l => l.Contains(LinkConfig.FileName) && l.StartsWith("warning:"));
    }
}
