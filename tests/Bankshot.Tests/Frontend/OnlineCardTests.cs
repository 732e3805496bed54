/*
 * Drives the menu's online card by keys and by direct calls, with a recording lobby in
 * Engine.Online in place of a network. What the player types gathers in card.typed as an address,
 * a space and a join code; joining passes the two parts to the lobby, and a refusal shows in
 * card.status. The tests then read the lobby's records to see what was really asked, joined or
 * hosted.
 */
using System.Net;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Frontend;

/// <summary>The menu's ONLINE card with a stand-in for the window's lobby.</summary>
public class OnlineCardTests
{
    static OnlineCardTests() => GameContent.RegisterScenes();

    /// <summary>
    /// Records what the card asks for. Asked counts searches, and a join counts only if the address
    /// has a dot and JoinCode can read the code; Joined keeps the code as read, so "K7Q-M4P" is
    /// listed as K7QM4P.
    /// </summary>
    private sealed class FakeLobby : IOnlineLobby
    {
        public readonly List<string> Joined = new();
        public bool Hosted;
        public int Asked;
        public int Port => 47000;
        public IReadOnlyList<string> Addresses => ["192.168.1.20", "127.0.0.1"];
        public List<FoundGame> Games = new();
        public IReadOnlyList<FoundGame> Found => Games;
        public string GameVersion => "1.0";
        public void FindGames() => Asked++;
        public void StopLooking() => Games.Clear();
        public void Poll(double seconds) { }
        public void Host() => Hosted = true;
        public bool Join(string address, string code)
        {
            if (!address.Contains('.') || !JoinCode.TryRead(code, out var read)) return false;
            Joined.Add(address + " " + read);
            return true;
        }
    }

    private static (TestWorld w, HeldKeys keys, FakeLobby lobby, OnlineCard card) Menu()
    {
        var w = new TestWorld();
        var keys = new HeldKeys();
        var lobby = new FakeLobby();
        // Keys and lobby are put in place before the scene loads, so its components have them from
        // their first frame.
        w.Engine.InputSource = keys;
        w.Engine.Online = lobby;
        w.Engine.Scenes.LoadNow("MobilMenu");
        w.Frames(2);
        return (w, keys, lobby, w.Engine.FindFirst<OnlineCard>()!);
    }

    [Fact]
    public void O_opens_the_card_keys_type_an_address_and_a_code_and_Enter_joins_while_the_menu_keys_rest()
    {
        var (w, keys, lobby, card) = Menu();
        keys.Tap(w, Key.O);
        Assert.True(card.open);
        Assert.Equal(0, lobby.Asked); // opening the card sends nothing
        Assert.Contains("192.168.1.20:47000", card.host_text!.Text);
        // Semicolon types the colon. Backspace takes the 7 off "47" and the 8 follows, which
        // leaves "48".
        foreach (var k in new[] { Key.Digit1, Key.Digit0, Key.Period, Key.Digit0, Key.Period, Key.Digit0, Key.Period, Key.Digit7, Key.Semicolon, Key.Digit4, Key.Digit7, Key.Backspace, Key.Digit8 })
            keys.Tap(w, k);
        Assert.Equal("10.0.0.7:48", card.typed);
        keys.Tap(w, Key.A); // a letter types; it does not step player 1's colour
        Assert.Equal("10.0.0.7:48a", card.typed);
        keys.Tap(w, Key.Backspace);
        keys.Tap(w, Key.Enter);
        Assert.Empty(lobby.Joined); // no code yet: the card asks for it
        Assert.Contains("join code", card.status!.Text);
        foreach (var k in new[] { Key.Space, Key.K, Key.Digit7, Key.Q, Key.Minus, Key.M, Key.Digit4, Key.P })
            keys.Tap(w, k);
        // Letters after the space come out as capitals, while the one typed into the address
        // stayed small. The dash is kept in the box and is gone from the code the lobby reads.
        Assert.Equal("10.0.0.7:48 K7Q-M4P", card.typed);
        keys.Tap(w, Key.Enter);
        Assert.Equal(["10.0.0.7:48 K7QM4P"], lobby.Joined);

        keys.Tap(w, Key.Escape);
        Assert.False(card.open);
        // Typing, a refused join and a good one have all happened, and still no search was sent.
        Assert.Equal(0, lobby.Asked);
        Assert.Equal("MobilMenu", w.Engine.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("10.0.0.7", "")]
    [InlineData("10.0.0.7 K7Q", "K7Q")]
    [InlineData("10.0.0.7 K7QM4PX", "K7QM4PX")]
    [InlineData("10.0.0.7 K0QM4P", "K0QM4P")] // a zero is not in the code's alphabet
    public void A_missing_or_wrong_code_joins_nothing(string typed, string code)
    {
        var (w, _, lobby, card) = Menu();
        card.oc();
        // The text is set directly, without the keys. The part after the space is the code: none
        // at all makes the card ask for one, while one too short, too long or with a character
        // outside the alphabet is quoted back.
        card.typed = typed;
        card.join();
        Assert.Empty(lobby.Joined);
        Assert.Contains(code.Length == 0 ? "join code" : $"'{code}' is not a join code", card.status!.Text);
        w.Frames(1);
    }

    [Fact]
    public void A_found_game_joins_with_a_click_unless_it_runs_another_version()
    {
        var (w, _, lobby, card) = Menu();
        lobby.Games.Add(new FoundGame(new IPEndPoint(IPAddress.Parse("192.168.1.9"), 47000), "1.0", 1, 0));
        lobby.Games.Add(new FoundGame(new IPEndPoint(IPAddress.Parse("192.168.1.10"), 47000), "0.9", 1, 0));
        card.oc();
        card.find_games();
        Assert.Equal(1, lobby.Asked);
        // The rows are filled on a frame, not by the search call. Two games fill the first two
        // rows, and the third is hidden.
        w.Frames(1);
        Assert.StartsWith("JOIN  192.168.1.9:47000", card.found_rows[0].caption.Text);
        Assert.False(card.found_rows[2].node.ActiveSelf);
        // Row 1 is the game with version 0.9 against the lobby's 1.0, so the card refuses it
        // before any join and names the other version.
        card.join_found(1);
        Assert.Empty(lobby.Joined);
        Assert.Contains("version 0.9", card.status!.Text);
        card.join_found(0);
        Assert.Empty(lobby.Joined); // the address goes into the box, and the card asks for the code
        // The trailing space puts the code in its place: whatever is typed next is read as the
        // code, and the same row then joins.
        Assert.Equal("192.168.1.9:47000 ", card.typed);
        card.typed += "k7qm4p";
        card.join_found(0);
        Assert.Equal(["192.168.1.9:47000 K7QM4P"], lobby.Joined);
        card.host();
        Assert.True(lobby.Hosted);
    }
}
