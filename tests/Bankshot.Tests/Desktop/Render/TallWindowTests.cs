using System.Numerics;
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Desktop.Render;

/// <summary>A tall window (420 × 800): the match's picture ends on ground, never the sky past the world's edge, and text stays readable.</summary>
public sealed class TallWindowTests
{
    static TallWindowTests() => GameContent.RegisterScenes();

    [Theory]
    // window shape, and whether the match camera's top edge stays below the horizon
    [InlineData(420f / 800f)]
    [InlineData(3f / 4f)]
    [InlineData(16f / 9f)]
    [InlineData(21f / 9f)]
    public void The_match_cameras_view_never_rises_past_the_horizon(float aspect)
    {
        float pitch = Complete.CameraControl.CameraAngles.X; // the match camera looks this far down
        var (tanV, _) = ViewFit.Tangents(60f, aspect, pitch);
        float top = pitch - MathF.Atan(tanV) * Rotations.Rad2Deg;
        Assert.True(top >= 4.9f, $"the top of the picture looks {top:0.0}° below the horizon");
        // and the renderer draws that same view: the horizon straight ahead lies above the picture's top
        var cam = new Engine(new EngineOptions { LogToStderr = false }).CreateNode("cam").AddComponent<Camera>(c => c.FieldOfView = 60f);
        cam.Node.Rotation = Rotations.FromEuler(pitch, 0, 0);
        var screen = new Vector2(800 * aspect, 800);
        var view = ViewMath.Of(cam, aspect);
        Assert.True(view.WorldToScreen(new Vector3(0, 0, 500), screen, out var horizon, out _));
        Assert.True(horizon.Y < 0, $"the horizon is {horizon.Y:0} px down the picture");
    }

    [Fact]
    public void The_menu_keeps_its_wide_view_of_the_preview_tanks_and_its_sky()
    {
        // The menu camera looks 10° down: its sky is part of the picture at any shape, so a tall window widens it in full.
        Assert.Equal(16f / 9f / (420f / 800f), ViewFit.Widening(60f, 420f / 800f, 10f), 3);
        Assert.Equal(1f, ViewFit.Widening(60f, 16f / 9f, 35f));
    }

    [Fact]
    public void Every_menu_text_is_drawn_at_least_12_pixels_high_in_a_420_by_800_window()
    {
        var w = new TestWorld();
        w.Engine.Ui.FitReferenceWidth = true;
        w.Engine.Ui.ScreenPixels = new Vector2(420, 800);
        w.Engine.Scenes.LoadNow("MobilMenu");
        w.Frames(2);
        float scale = UiSpace.Scale(new Vector2(420, 800), w.Engine.Ui.CanvasSize.Y);
        float smallest = float.MaxValue, drawn = float.MaxValue;
        w.Engine.VisitNodes(n =>
        {
            var l = n.GetComponent<Label>();
            if (l == null) return;
            smallest = MathF.Min(smallest, l.FontSize * scale);
            drawn = MathF.Min(drawn, UiSpace.TextPixels(l.FontSize * scale));
        });
        Assert.True(smallest < 7f);   // the 1920-wide layout alone would draw the smallest at about 6 px
        Assert.True(drawn >= 12f);
    }
}
