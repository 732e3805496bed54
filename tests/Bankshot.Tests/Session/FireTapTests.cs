using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Session;

/// <summary>
/// A fire button pressed and let go between two ticks (a quick tap on a fast display) still fires once, for
/// either player: the latch carries it over the drawn frames to the next tick.
/// </summary>
public class FireTapTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_fire_tap_between_two_ticks_fires_in_exactly_one_tick(int player)
    {
        var latch = new InputLatch();
        var pressed = new TickInput();
        pressed.SetPlayer(player, new PlayerInput(0f, 1f, Fire: true));
        latch.Feed(pressed);          // a 144 Hz frame with fire down, no tick yet
        var released = new TickInput();
        released.SetPlayer(player, new PlayerInput(0f, 1f, Fire: false));
        latch.Feed(released);         // let go before the tick
        latch.Feed(released);

        var tick = latch.Take();
        Assert.True(tick.Player(player).Fire);
        Assert.False(tick.Player(3 - player).Fire); // the other player's button stays as it was
        Assert.False(latch.Take().Player(player).Fire); // the next tick: up again, no second shot
    }
}
