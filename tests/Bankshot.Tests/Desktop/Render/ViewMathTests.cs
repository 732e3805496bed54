using System.Numerics;
using Bankshot.Desktop;
using Bankshot.Platform;

namespace Bankshot.Tests.Desktop.Render;

/// <summary>The camera's maths decide where everything lands on screen; a sign slip mirrors the whole arena.</summary>
public sealed class ViewMathTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    [Fact]
    public void The_world_lands_the_right_way_round()
    {
        // A camera at the origin looking along +z, the game's forward.
        var view = new ViewMath(Vector3.Zero, Quaternion.Identity, 60, 0.3f, 100, false, 5, Screen.X / Screen.Y);

        Assert.True(view.WorldToScreen(new Vector3(0, 0, 10), Screen, out var ahead, out _));
        Assert.Equal(640, ahead.X, 2);
        Assert.Equal(360, ahead.Y, 2);
        Assert.True(view.WorldToScreen(new Vector3(2, 0, 10), Screen, out var right, out _));
        Assert.True(right.X > 640);  // +x is to the right
        Assert.True(view.WorldToScreen(new Vector3(0, 2, 10), Screen, out var up, out _));
        Assert.True(up.Y < 360);     // +y is up (screen y grows downward)
        Assert.False(view.WorldToScreen(new Vector3(0, 0, -5), Screen, out _, out _)); // behind the camera
    }

    [Fact]
    public void The_field_of_view_sets_how_much_height_is_seen()
    {
        // With a 90° view, a point as high as it is far sits on the top edge.
        var view = new ViewMath(Vector3.Zero, Quaternion.Identity, 90, 0.3f, 100, false, 5, Screen.X / Screen.Y);

        Assert.True(view.WorldToScreen(new Vector3(0, 10, 10), Screen, out var top, out float perUnit));
        Assert.Equal(0, top.Y, 2);
        Assert.Equal(36, perUnit, 2); // 720 px over the 20 units seen at 10 units away
    }

    [Fact]
    public void An_orthographic_camera_keeps_sizes_whatever_the_distance()
    {
        var view = new ViewMath(Vector3.Zero, Rotations.FromEuler(90, 0, 0), 60, 0.3f, 100, true, 5, Screen.X / Screen.Y);

        Assert.True(view.WorldToScreen(new Vector3(0, -3, 0), Screen, out var near, out float a));
        Assert.True(view.WorldToScreen(new Vector3(0, -30, 0), Screen, out _, out float b));
        Assert.Equal(a, b, 3);
        Assert.Equal(72, a, 2); // 720 px over a view 10 units high
        Assert.Equal(640, near.X, 2);
    }

    [Fact]
    public void A_camera_looking_down_sees_forward_as_up_the_screen()
    {
        // The game's slanted top-down view: further along +z is higher on the screen.
        var view = new ViewMath(new Vector3(0, 12, -10), Rotations.FromEuler(50, 0, 0), 45, 0.3f, 200, false, 5, Screen.X / Screen.Y);

        Assert.True(view.WorldToScreen(new Vector3(0, 0, 0), Screen, out var centre, out _));
        Assert.True(view.WorldToScreen(new Vector3(0, 0, 4), Screen, out var further, out _));
        Assert.True(view.WorldToScreen(new Vector3(4, 0, 0), Screen, out var right, out _));
        Assert.True(further.Y < centre.Y);
        Assert.True(right.X > centre.X);
    }

    [Theory]
    [InlineData(900, 900)]
    [InlineData(720, 1280)]  // portrait
    [InlineData(1280, 960)]
    public void A_window_narrower_than_16_9_still_shows_the_framed_width(float w, float h)
    {
        using var world = new TestWorld();
        var node = world.Engine.CreateNode("Main Camera");
        var camera = node.AddComponent<Camera>();
        camera.FieldOfView = 40;
        var wide = new Vector2(1600, 900);
        var narrow = new Vector2(w, h);

        // The point on the right edge of a 16:9 view stays on the right edge of the narrow view.
        var edge = new Vector3(MathF.Tan(40 * Rotations.Deg2Rad / 2) * 16f / 9f * 10f, 0, 10);
        Assert.True(ViewMath.Of(camera, wide.X / wide.Y).WorldToScreen(edge, wide, out var onWide, out _));
        Assert.True(ViewMath.Of(camera, narrow.X / narrow.Y).WorldToScreen(edge, narrow, out var onNarrow, out _));
        Assert.Equal(wide.X, onWide.X, 1);
        Assert.Equal(narrow.X, onNarrow.X, 1);
    }

    [Fact]
    public void A_wider_window_keeps_the_cameras_own_field_of_view()
    {
        using var world = new TestWorld();
        var camera = world.Engine.CreateNode("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = 60;
        var screen = new Vector2(2560, 1080);

        var view = ViewMath.Of(camera, screen.X / screen.Y);

        Assert.True(view.WorldToScreen(new Vector3(0, MathF.Tan(30 * Rotations.Deg2Rad) * 10, 10), screen, out var top, out _));
        Assert.Equal(0, top.Y, 1);
    }
}
