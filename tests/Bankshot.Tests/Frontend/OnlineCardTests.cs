using System.Net;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Frontend;

/// <summary>The menu's ONLINE card with a stand-in for the window's lobby.</summary>
public class OnlineCardTests
{
    static OnlineCardTests() => GameContent.RegisterScenes();

    private sealed class FakeLobby : IOnlineLobby
    {
        public readonly List<string> Joined = new();
        public bool Looking, Hosted;
        public int Port => 47000;
        public IReadOnlyList<string> Addresses => ["192.168.1.20", "127.0.0.1"];
        public List<FoundGame> Games = new();
        public IReadOnlyList<FoundGame> Found => Games;
        public string GameVersion => "1.0";
        public void Look(bool on) => Looking = on;
        public void Poll(double seconds) { }
        public void Host() => Hosted = true;
        public bool Join(string address)
        {
            if (!address.Contains('.')) return false;
            Joined.Add(address);
            return true;
        }
    }

    private static (TestWorld w, HeldKeys keys, FakeLobby lobby, OnlineCard card) Menu()
    {
        var w = new TestWorld();
        var keys = new HeldKeys();
        var lobby = new FakeLobby();
        w.Engine.InputSource = keys;
        w.Engine.Online = lobby;
        w.Engine.Scenes.LoadNow("MobilMenu");
        w.Frames(2);
        return (w, keys, lobby, w.Engine.FindFirst<OnlineCard>()!);
    }

    [Fact]
    public void O_opens_the_card_keys_type_an_address_and_Enter_joins_it_while_the_menu_keys_rest()
    {
        var (w, keys, lobby, card) = Menu();
        keys.Tap(w, Key.O);
        Assert.True(card.open);
        Assert.True(lobby.Looking);
        Assert.Contains("192.168.1.20:47000", card.host_text!.Text);
        foreach (var k in new[] { Key.Digit1, Key.Digit0, Key.Period, Key.Digit0, Key.Period, Key.Digit0, Key.Period, Key.Digit7, Key.Semicolon, Key.Digit4, Key.Digit7, Key.Backspace, Key.Digit8 })
            keys.Tap(w, k);
        Assert.Equal("10.0.0.7:48", card.typed);
        keys.Tap(w, Key.A); // a letter types; it does not step player 1's colour
        Assert.Equal("10.0.0.7:48a", card.typed);
        keys.Tap(w, Key.Backspace);
        keys.Tap(w, Key.Enter);
        Assert.Equal(["10.0.0.7:48"], lobby.Joined);

        keys.Tap(w, Key.Escape);
        Assert.False(card.open);
        Assert.False(lobby.Looking);
        Assert.Equal("MobilMenu", w.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_found_game_joins_with_a_click_unless_it_runs_another_version()
    {
        var (w, _, lobby, card) = Menu();
        lobby.Games.Add(new FoundGame(new IPEndPoint(IPAddress.Parse("192.168.1.9"), 47000), "1.0", 1, 0));
        lobby.Games.Add(new FoundGame(new IPEndPoint(IPAddress.Parse("192.168.1.10"), 47000), "0.9", 1, 0));
        card.oc();
        w.Frames(1);
        Assert.StartsWith("JOIN  192.168.1.9:47000", card.found_rows[0].caption.Text);
        Assert.False(card.found_rows[2].node.ActiveSelf);
        card.join_found(1);
        Assert.Empty(lobby.Joined);
        Assert.Contains("version 0.9", card.status!.Text);
        card.join_found(0);
        Assert.Equal(["192.168.1.9:47000"], lobby.Joined);
        card.host();
        Assert.True(lobby.Hosted);
    }
}
