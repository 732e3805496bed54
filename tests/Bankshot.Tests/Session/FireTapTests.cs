using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Session;

/// <summary>
/// A fire button pressed and let go between two ticks (a quick tap on a fast display) still fires once, for
/// either player: the tick input collector carries it over the drawn frames to the next tick.
/// </summary>
public class FireTapTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_fire_tap_between_two_ticks_fires_in_exactly_one_tick(int player)
    {
        var collector = new TickInputCollector();
        var pressed = new TickInput();
        pressed.SetPlayer(player, new PlayerInput(0f, 1f, Fire: true));
        collector.AddFrame(pressed);          // a 144 Hz frame with fire down, no tick yet
        var released = new TickInput();
        released.SetPlayer(player, new PlayerInput(0f, 1f, Fire: false));
        collector.AddFrame(released);         // let go before the tick
        collector.AddFrame(released);

        var tick = collector.TakeTick();
        Assert.True(tick.Player(player).Fire);
        Assert.False(tick.Player(3 - player).Fire); // the other player's button stays as it was
        Assert.False(collector.TakeTick().Player(player).Fire); // the next tick: up again, no second shot
    }
}
