using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Bankshot.Tests.Support;
using Complete;
using Xunit;

namespace Bankshot.Tests.Controls;

public class SeatControlsTests
{
    // No on-screen controls at all: the tank steers by its seat's stick alone. With no camera, "up the screen"
    // is world forward (+z).
    [Theory]
    [InlineData(1, 4, "Vertical1", true)]
    [InlineData(3, 4, "Vertical3", true)]
    [InlineData(4, 4, "Vertical4", true)]
    [InlineData(7, 4, "Vertical2", true)]   // a player number of no seat reads as player 2
    [InlineData(3, 2, "Vertical3", false)]  // a seat the match does not have: its tank stands
    [InlineData(2, 4, "Vertical1", false)]  // another seat's keys
    public void A_tank_drives_the_way_its_seats_keys_point_with_no_on_screen_stick(int player, int seats, string axis, bool drives)
    {
        using var world = new TestWorld();
        var engine = world.Engine;
        engine.CreateNode("Controls").AddComponent<SeatControls>(c => c.seat_count = seats);
        var tank = engine.CreateNode("tank");
        tank.AddComponent<Rigidbody>();
        tank.AddComponent<BoxCollider>();
        tank.AddComponent<TankMovement>(m => m.m_PlayerNumber = player);
        world.Frames(1);

        engine.Input.SetAxis(axis, 1f);
        world.Seconds(1f);
        var at = tank.Position;
        if (drives)
        {
            Assert.InRange(at.Z, 8f, 15f);
            Assert.InRange(MathF.Abs(at.X), 0f, 1f);
        }
        else Assert.Equal(Vector3.Zero, at);
    }

    [Fact]
    public void Put_away_between_rounds_a_stick_keeps_what_it_said_and_comes_back_at_rest_then_follows_the_keys()
    {
        using var rig = new TankRig();
        var input = rig.Engine.Input;
        var joy = rig.Controls.p1.joy!;
        input.SetAxis("Horizontal1", 1f);
        rig.World.Frames(1);
        var pushed = rig.Seats.Stick(1);
        Assert.Equal(StickHeading.StickForHeading(90f), pushed); // right on the screen, no camera: heading 90
        Assert.Equal(new Vector3(200 + pushed.X * 100, 200 + pushed.Y * 100, 0), joy.Knob!.Node.Position); // the knob shows it

        rig.Controls.control_panel!.SetActive(false);
        input.SetAxis("Horizontal1", -1f);
        rig.World.Frames(3);
        Assert.Equal(pushed, rig.Seats.Stick(1));

        rig.Controls.control_panel.SetActive(true);
        Assert.Equal(Vector2.Zero, joy.PointPosition);
        Assert.Equal(pushed, rig.Seats.Stick(1)); // published again only at the next frame step
        rig.World.Frames(1);
        Assert.Equal(StickHeading.StickForHeading(270f), rig.Seats.Stick(1));
        Assert.Equal(rig.Seats.Stick(1), joy.Coordinate());
    }
}
