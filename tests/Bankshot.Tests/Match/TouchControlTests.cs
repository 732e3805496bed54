/*
 * Checks how fingers, keys and sticks turn into joystick values and a held fire button. Each test
 * builds a TankRig, feeds it through Engine.Input or DragStep, and runs at least one frame before
 * reading, because the results are taken after the frame's update. Player 1 and player 2 have
 * their own controls, so input for one must not reach the other.
 */
using System.Numerics;
using Bankshot.Game;
using Xunit;

namespace Bankshot.Tests.Match;

public class TouchControlTests
{
    // Background 300 × 300 at (200, 200), knob 100 × 100: the knob's free travel is 100 pixels each way.
    [Theory]
    [InlineData(200, 200, 0, 0)]          // on the centre
    [InlineData(300, 200, 1, 0)]          // exactly at the edge of the travel: not shortened
    [InlineData(250, 150, 0.5, -0.5)]     // inside the circle: as it is
    [InlineData(500, 600, 0.6, 0.8)]      // far outside in direction (3, 4): back onto the rim
    public void A_finger_gives_its_offset_over_the_knob_travel_kept_inside_the_unit_circle(float x, float y, float h, float v)
    {
        using var rig = new TankRig();
        var joy = rig.Controls.p1.joy!;
        // The value is the offset from (200, 200) divided by 100, shortened to length 1 if longer.
        // For (500, 600) that is (3, 4) with length 5, giving (0.6, 0.8); (250, 150) has length
        // about 0.71 and stays (0.5, -0.5).
        joy.DragStep(new Vector2(x, y));
        rig.World.Frames(1);
        Assert.Equal(h, joy.Horizontal, 4);
        Assert.Equal(v, joy.Vertical, 4);
        var knob = joy.Knob!.Node.Position;
        // The knob is drawn from the shortened value, so a finger at (500, 600) leaves it at (260,
        // 280).
        Assert.Equal(200 + h * 100, knob.X, 3);
        Assert.Equal(200 + v * 100, knob.Y, 3);
    }

    [Fact]
    public void With_offset_zero_the_knob_stays_home_while_the_values_change_and_a_release_zeroes_them_next_frame()
    {
        using var rig = new TankRig();
        var joy = rig.Controls.p1.joy!;
        // Offset scales only the drawn knob: a finger 60 pixels to the right still gives 60 / 100
        // = 0.6.
        joy.offset = 0f;
        rig.Engine.Input.SetPointer(1, new Vector2(260, 200), true);
        rig.World.Frames(1);
        Assert.Equal(0.6f, joy.Horizontal, 4);
        Assert.Equal(new Vector3(200, 200, 0), joy.Knob!.Node.Position);

        // The pointer stays where it was and is only reported as up, so it is the release that
        // zeroes the values, not a movement.
        rig.Engine.Input.SetPointer(1, new Vector2(260, 200), false);
        rig.World.Frames(1);
        Assert.Equal(0f, joy.Horizontal);
        Assert.Equal(0f, joy.Vertical);
    }

    [Fact]
    public void Keys_and_sticks_drive_the_same_joystick_values_a_finger_does_unless_a_finger_holds_it()
    {
        using var rig = new TankRig();
        var joy = rig.Controls.p2.joy!;
        rig.Engine.Input.SetAxis("Horizontal2", 1f);
        rig.Engine.Input.SetAxis("Vertical2", 1f);
        rig.World.Frames(1);
        // Both axes at 1 make a vector of length √2; brought back to length 1, each part is √0.5,
        // about 0.707.
        Assert.Equal(MathF.Sqrt(0.5f), joy.Horizontal, 4); // a diagonal is kept inside the circle
        Assert.Equal(MathF.Sqrt(0.5f), joy.Vertical, 4);

        // The axes stay at 1 while the finger is down. Reading exactly the finger's (0, -0.5)
        // shows that it replaces them and is not added to them.
        rig.Engine.Input.SetPointer(3, new Vector2(1700, 830), true); // a finger takes over
        rig.World.Frames(1);
        Assert.Equal(0f, joy.Horizontal, 4);
        Assert.Equal(-0.5f, joy.Vertical, 4);

        // The axes must be zeroed along with the finger, or they would drive the stick again once
        // it is gone.
        rig.Engine.Input.RemovePointer(3);
        rig.Engine.Input.SetAxis("Horizontal2", 0f);
        rig.Engine.Input.SetAxis("Vertical2", 0f);
        rig.World.Frames(1);
        Assert.Equal(Vector2.Zero, joy.Coordinate());
    }

    [Fact]
    public void The_fire_button_is_held_by_a_finger_or_by_the_players_fire_key()
    {
        using var rig = new TankRig();
        var press = rig.Controls.p1.fire_bt!.Node.GetComponent<press_controller>()!;
        rig.Engine.Input.SetPointer(1, new Vector2(500, 150), true);
        rig.World.Frames(1);
        Assert.True(press.pressed);
        rig.Engine.Input.RemovePointer(1);
        rig.World.Frames(1);
        Assert.False(press.pressed);

        rig.Engine.Input.SetButton("Fire1", true);
        rig.World.Frames(1);
        Assert.True(press.pressed);
        // The flag must be set by the key going down, not by its being held; otherwise the next
        // frame would turn it back on and the clearing would have no effect.
        press.pressed = false; // a round start clears it while the key stays down
        rig.World.Frames(2);
        Assert.False(press.pressed);
        rig.Engine.Input.SetButton("Fire1", false);
        rig.World.Frames(1);
        Assert.False(press.pressed);
        Assert.False(rig.Controls.p2.fire_bt!.Node.GetComponent<press_controller>()!.pressed);
    }
}
