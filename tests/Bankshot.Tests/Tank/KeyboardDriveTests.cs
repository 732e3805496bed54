/*
 * Feeds player 1's two axes from a fake input source and checks, under two camera yaws, that the
 * tank moves the way the keys point on screen.
 */
using System.Numerics;
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Tank;

public class KeyboardDriveTests
{
    /// <summary>
    /// Writes its fields into the axes at each poll, so a changed value takes effect from the next
    /// poll on.
    /// </summary>
    private sealed class Keys : IInputSource
    {
        public float H, V;
        public void Poll(InputState input)
        {
            input.SetAxis("Horizontal1", H);
            input.SetAxis("Vertical1", V);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]     // W: up the screen
    [InlineData(0f, 1f, 0f)]     // D: right
    [InlineData(0f, -1f, -1f)]   // S and A: down-left
    [InlineData(270f, 0f, 1f)]   // the same keys under a camera that looks along -x
    [InlineData(270f, 1f, 0f)]
    [InlineData(270f, -1f, -1f)]
    public void A_held_key_drives_the_tank_that_way_on_screen_whichever_way_the_camera_looks(float viewYaw, float h, float v)
    {
        using var rig = new TankRig();
        var camNode = rig.Engine.CreateNode("Main Camera");
        camNode.Rotation = Rotations.FromEuler(55f, viewYaw, 0f);
        camNode.AddComponent<Camera>();
        var keys = new Keys();
        rig.Engine.InputSource = keys;
        var tank = rig.ContentTank(player: 1);

        keys.H = h;
        keys.V = v;
        // The turn has to be over before measuring, or the curved start would spoil both distance
        // and direction.
        rig.World.Seconds(0.9f); // turning and driving
        var start = tank.Position;
        rig.World.Seconds(0.25f);
        var moved = tank.Position - start;
        moved.Y = 0;

        // The camera looks down at 55 degrees, so its forward is flattened and normalized again to
        // give "up the screen" on the ground.
        var up = Vector3.Normalize(new Vector3(camNode.Forward.X, 0, camNode.Forward.Z));
        var right = Vector3.Normalize(new Vector3(camNode.Right.X, 0, camNode.Right.Z));
        var want = Vector3.Normalize(up * v + right * h);
        Assert.Equal(12f * 0.25f, moved.Length(), 0); // full speed
        // A dot product above 0.95 allows about 18 degrees of error.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), want) > 0.95f, $"moved {moved}, wanted {want}");
    }
}
