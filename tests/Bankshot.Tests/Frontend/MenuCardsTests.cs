using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Frontend;

/// <summary>The menu's cards are modal: what is behind an open card does not answer, and Escape closes the top card only.</summary>
public class MenuCardsTests
{
    static MenuCardsTests() => GameContent.RegisterScenes();

    private sealed class Menu
    {
        public readonly TestWorld W = new();
        public readonly HeldKeys Keys = new();
        public Engine E => W.Engine;

        public Menu()
        {
            E.InputSource = Keys;
            E.Scenes.LoadNow("MobilMenu");
            W.Seconds(1f); // the fade-in is over
        }

        public Node Named(string name)
        {
            Node? found = null;
            E.VisitNodes(n => { if (found == null && n.Name == name) found = n; });
            return found ?? throw new Xunit.Sdk.XunitException("no node " + name);
        }

        /// <summary>A real mouse click at the middle of the named widget, as the window would report it.</summary>
        public void ClickOn(string name)
        {
            E.Ui.Layout();
            var (min, size) = Named(name).GetComponent<UIRect>()!.WorldRect();
            var at = min + size / 2;
            E.Input.SetPointer(0, at, true);
            W.Frames(1);
            E.Input.SetPointer(0, at, false);
            W.Frames(1);
            E.Input.RemovePointer(0);
            W.Frames(1);
        }

        public bool Open(string panel) => Named(panel).ActiveSelf;
    }

    [Theory]
    // the card opened first, by its button, and the buttons behind it that must not answer
    [InlineData("Settings", "SettingsPanel")]
    [InlineData("OnePlayer", "DifficultyPanel")]
    [InlineData("ReplaysButton", "ReplaysPanel")]
    [InlineData("OnlineButton", "OnlinePanel")]
    public void Nothing_behind_an_open_card_answers_and_escape_closes_it(string button, string panel)
    {
        var m = new Menu();
        m.ClickOn(button);
        Assert.True(m.Open(panel));
        string[] behind = { "ReplaysButton", "OnlineButton", "Settings", "OnePlayer", "TwoPlayers", "Sound" };
        string colour = m.E.Store.GetString("p1_color");
        int sound = m.E.Store.GetInt("sounds_close");
        m.E.Ui.Layout();
        foreach (var other in behind)
        {
            var (min, size) = m.Named(other).GetComponent<UIRect>()!.WorldRect();
            var hit = m.E.Ui.HitTest(min + size / 2);
            // whatever takes the click belongs to the open card (its dim at least), never to the menu behind it
            Assert.True(hit != null && IsUnder(hit, m.Named(panel)), other + " answered through " + panel);
        }
        m.ClickOn("ReplaysButton");
        m.ClickOn("OnlineButton");
        m.ClickOn("TwoPlayers");
        Assert.Equal("MobilMenu", m.E.Scenes.ActiveSceneName);
        Assert.Equal(colour, m.E.Store.GetString("p1_color"));
        Assert.Equal(sound, m.E.Store.GetInt("sounds_close"));
        foreach (var other in new[] { "SettingsPanel", "DifficultyPanel", "ReplaysPanel", "OnlinePanel" })
            Assert.Equal(other == panel, m.Open(other));

        m.Keys.Tap(m.W, Key.Escape);
        foreach (var other in new[] { "SettingsPanel", "DifficultyPanel", "ReplaysPanel", "OnlinePanel" })
            Assert.False(m.Open(other));
    }

    [Fact]
    public void Escape_closes_only_the_card_on_top_of_a_stack()
    {
        var m = new Menu();
        var replays = m.E.FindFirst<ReplaysCard>()!;
        var online = m.E.FindFirst<OnlineCard>()!;
        m.ClickOn("Settings");
        replays.oc();   // cards opened over one another, as a stray key or an older build could
        m.W.Frames(1);
        online.oc();
        m.W.Frames(1);
        Assert.Same(m.Named("OnlinePanel"), m.E.FindFirst<MenuCards>()!.Top!.panel);

        m.Keys.Tap(m.W, Key.Escape);
        Assert.False(online.open);
        Assert.True(replays.open && m.Open("SettingsPanel"));
        m.Keys.Tap(m.W, Key.Escape);
        Assert.False(replays.open);
        Assert.True(m.Open("SettingsPanel"));
        m.Keys.Tap(m.W, Key.Escape);
        Assert.False(m.Open("SettingsPanel"));
        m.Keys.Tap(m.W, Key.Escape); // nothing left to close: the menu stays as it is
        Assert.Equal("MobilMenu", m.E.Scenes.ActiveSceneName);
    }

    private static bool IsUnder(Node n, Node root)
    {
        for (var p = n; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
