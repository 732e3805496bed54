using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Frontend;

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
        joy.DragStep(new Vector2(x, y));
        rig.World.Frames(1);
        Assert.Equal(h, joy.Horizontal, 4);
        Assert.Equal(v, joy.Vertical, 4);
        var knob = joy.Knob!.Node.Position;
        Assert.Equal(200 + h * 100, knob.X, 3);
        Assert.Equal(200 + v * 100, knob.Y, 3);
    }

    [Fact]
    public void With_offset_zero_the_knob_stays_home_while_the_values_change_and_a_release_zeroes_them_next_frame()
    {
        using var rig = new TankRig();
        var joy = rig.Controls.p1.joy!;
        joy.offset = 0f;
        rig.Engine.Input.SetPointer(1, new Vector2(260, 200), true);
        rig.World.Frames(1);
        Assert.Equal(0.6f, joy.Horizontal, 4);
        Assert.Equal(new Vector3(200, 200, 0), joy.Knob!.Node.Position);

        rig.Engine.Input.SetPointer(1, new Vector2(260, 200), false);
        rig.World.Frames(1);
        Assert.Equal(0f, joy.Horizontal);
        Assert.Equal(0f, joy.Vertical);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]        // W, camera looking along +z: up the screen is heading 0
    [InlineData(0f, 1f, 1f, 45f)]       // W and D: up and right
    [InlineData(270f, 0f, 1f, 270f)]    // camera looking along -x: up the screen is heading 270
    [InlineData(270f, 0f, -1f, 90f)]    // S with that camera: down the screen
    [InlineData(270f, -1f, 0f, 180f)]   // A with that camera: left on the screen
    public void Keys_and_pad_sticks_move_the_joystick_to_send_the_tank_the_way_they_point_on_screen(float viewYaw, float h, float v, float heading)
    {
        using var rig = new TankRig();
        var cam = rig.Engine.CreateNode("Main Camera");
        cam.Rotation = Rotations.FromEuler(55f, viewYaw, 0f);
        cam.AddComponent<Camera>();
        var joy = rig.Controls.p2.joy!;
        rig.Engine.Input.SetAxis("Horizontal2", h);
        rig.Engine.Input.SetAxis("Vertical2", v);
        rig.World.Frames(1);
        Assert.Equal(1f, joy.Coordinate().Length(), 3);
        float taken = StickHeading.TargetHeading(joy.Vertical, joy.Horizontal, -1f);
        Assert.Equal(heading, Rotations.Wrap(taken + 0.5f) - 0.5f, 0);
        Assert.Equal(200f, rig.Controls.p1.joy!.Knob!.Node.Position.X, 3); // the other stick is left alone
    }

    [Fact]
    public void A_finger_takes_the_stick_from_the_keys_and_letting_go_of_both_rests_it()
    {
        using var rig = new TankRig();
        var joy = rig.Controls.p2.joy!;
        rig.Engine.Input.SetAxis("Horizontal2", 1f);
        rig.World.Frames(1);
        Assert.NotEqual(Vector2.Zero, joy.Coordinate());

        rig.Engine.Input.SetPointer(3, new Vector2(1700, 830), true); // a finger takes over
        rig.World.Frames(1);
        Assert.Equal(0f, joy.Horizontal, 4);
        Assert.Equal(-0.5f, joy.Vertical, 4);

        rig.Engine.Input.RemovePointer(3);
        rig.Engine.Input.SetAxis("Horizontal2", 0.1f); // a pad stick resting just off centre counts as released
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
        press.pressed = false; // a round start clears it while the key stays down
        rig.World.Frames(2);
        Assert.False(press.pressed);
        rig.Engine.Input.SetButton("Fire1", false);
        rig.World.Frames(1);
        Assert.False(press.pressed);
        Assert.False(rig.Controls.p2.fire_bt!.Node.GetComponent<press_controller>()!.pressed);
    }
}
