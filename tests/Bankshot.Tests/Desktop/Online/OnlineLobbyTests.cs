using System.Net;
using Bankshot.Desktop;
using Bankshot.Platform;

namespace Bankshot.Tests.Desktop.Online;

/// <summary>The window's lobby asks the network only when told, and only at the discovery address (here 127.0.0.1).</summary>
public class OnlineLobbyTests
{
    // Only the setting's reading: nothing here opens a socket, and the one test that asks the network asks 127.0.0.1.
    // A null expectation is the game's own default, the whole local network (IPAddress.Broadcast).
    [Theory]
    [InlineData("", null)]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData(" 192.168.1.255 ", "192.168.1.255")]
    [InlineData("not an address", null)]
    [InlineData("::1", null)] // discovery speaks IPv4
    public void The_discovery_setting_names_where_FIND_GAMES_asks(string setting, string? expected) =>
        Assert.Equal(expected == null ? IPAddress.Broadcast : IPAddress.Parse(expected), OnlineLobby.DiscoveryAddress(setting));

    [Fact]
    public void Nothing_is_found_until_asked_then_the_host_at_the_discovery_address_answers()
    {
        using var host = LiteNetTransport.Host(0, new TransportOptions { BindAddress = IPAddress.Loopback, GameVersion = "3.1.4" });
        var heard = new Bankshot.Tests.Online.RecordingListener();
        OnlineStart? started = null;
        using var lobby = new OnlineLobby(s => started = s, port: host.Port, discovery: IPAddress.Loopback);
        for (int i = 0; i < 20; i++) { host.Poll(heard); lobby.Poll(0.016); Thread.Sleep(2); }
        Assert.Empty(lobby.Found);
        lobby.FindGames();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (lobby.Found.Count == 0 && clock.Elapsed.TotalSeconds < 5)
        {
            host.Poll(heard);
            lobby.Poll(0.016);
            Thread.Sleep(2);
        }
        var game = Assert.Single(lobby.Found);
        Assert.Equal(host.Port, game.Address.Port);
        Assert.False(lobby.Join(game.Address.ToString(), "K7Q")); // a code that does not read joins nothing
        Assert.Null(started);
        Assert.True(lobby.Join(game.Address.ToString(), "k7q-m4p"));
        Assert.Equal(new OnlineStart(false, "127.0.0.1", host.Port, Code: "K7QM4P"), started);
        Assert.Empty(lobby.Found); // joining stops looking
    }
}
