using System.Numerics;
using Bankshot.Desktop;

namespace Bankshot.Tests.Desktop.Input;

public sealed class InputMappingTests
{
    private const float Diagonal = 0.70710677f;

    [Theory]
    [InlineData(false, false, false, false, 0f, 0f)]
    [InlineData(false, true, false, false, 1f, 0f)]
    [InlineData(true, false, false, false, -1f, 0f)]
    [InlineData(false, false, true, false, 0f, 1f)]
    [InlineData(false, false, false, true, 0f, -1f)]
    [InlineData(true, true, false, false, 0f, 0f)]               // opposite keys cancel
    [InlineData(true, true, true, true, 0f, 0f)]
    [InlineData(false, true, true, false, Diagonal, Diagonal)]   // a diagonal is no faster than straight on
    [InlineData(true, false, false, true, -Diagonal, -Diagonal)]
    public void Keys_make_a_stick_inside_the_unit_circle(bool left, bool right, bool up, bool down, float x, float y)
    {
        var v = StickMapping.Combine(left, right, up, down, Vector2.Zero);

        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]        // drift inside the dead zone is rest
    [InlineData(0.15f, 0.12f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]      // the rest of the travel is rescaled from 0
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, -1f)]         // gamepads report down as +y; the game's up is +y
    [InlineData(1f, 1f, Diagonal, -Diagonal)]
    public void The_gamepad_stick_loses_its_dead_zone_and_turns_y_up(float sx, float sy, float x, float y)
    {
        var v = StickMapping.Combine(false, false, false, false, new Vector2(sx, sy));

        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
    }

    [Fact]
    public void Keys_and_stick_together_still_stay_inside_the_circle()
    {
        var v = StickMapping.Combine(false, true, false, false, new Vector2(1f, -1f));

        Assert.True(v.Length() <= 1.0001f);
        Assert.True(v.X > v.Y && v.Y > 0);
    }

    [Fact]
    public void A_broken_stick_reading_is_rest()
    {
        Assert.Equal(Vector2.Zero, StickMapping.Combine(false, false, false, false, new Vector2(float.NaN, 0.5f)));
    }

    [Theory]
    [InlineData(1280, 720, 0, 0, 0, 1080)]          // top-left corner of the window: top of the UI
    [InlineData(1280, 720, 0, 720, 0, 0)]
    [InlineData(1280, 720, 1280, 720, 1920, 0)]
    [InlineData(1280, 720, 640, 360, 960, 540)]
    [InlineData(1920, 1080, 960, 540, 960, 540)]
    [InlineData(800, 800, 400, 200, 540, 810)]      // a square window: the UI is 1080 wide
    [InlineData(2560, 1080, 2560, 0, 2560, 1080)]   // an ultra-wide window: the UI is wider, not stretched
    public void Window_pixels_map_to_reference_pixels_by_height(float w, float h, float px, float py, float rx, float ry)
    {
        var window = new Vector2(w, h);
        var r = UiSpace.WindowToReference(new Vector2(px, py), window);

        Assert.Equal(rx, r.X, 3);
        Assert.Equal(ry, r.Y, 3);
        var back = UiSpace.ReferenceToWindow(r, window);
        Assert.Equal(px, back.X, 3);
        Assert.Equal(py, back.Y, 3);
    }

    [Fact]
    public void A_minimised_window_does_not_divide_by_zero()
    {
        var r = UiSpace.WindowToReference(new Vector2(10, 10), Vector2.Zero);

        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Y));
    }

    [Theory]
    [InlineData(false, 900, 900, 1080, 1080)]
    [InlineData(true, 900, 900, 1920, 1920)]    // a square window: the whole reference width, taller
    [InlineData(true, 1280, 720, 1920, 1080)]   // 16:9 is the same either way
    [InlineData(true, 2560, 1080, 2560, 1080)]  // wider windows grow wider, never shorter than 1080
    [InlineData(true, 720, 1280, 1920, 3413.33f)]
    public void The_screen_canvas_keeps_the_reference_area_in_view(bool fit, float w, float h, float cw, float ch)
    {
        using var world = new TestWorld();
        world.Engine.Ui.FitReferenceWidth = fit;
        world.Engine.Ui.ScreenPixels = new Vector2(w, h);

        var size = world.Engine.Ui.CanvasSize;

        Assert.Equal(cw, size.X, 1);
        Assert.Equal(ch, size.Y, 1);
        // The pointer mapping agrees: the window's top-right corner is the canvas's top-right corner.
        var corner = UiSpace.WindowToReference(new Vector2(w, 0), new Vector2(w, h), size.Y);
        Assert.Equal(cw, corner.X, 1);
        Assert.Equal(ch, corner.Y, 1);
    }
}
