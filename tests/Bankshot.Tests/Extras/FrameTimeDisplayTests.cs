/*
 * Checks the F3 overlay in the menu and both match scenes: hidden at first, shown with its figures
 * after one tap, hidden again after the next.
 */
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Extras;

public sealed class FrameTimeDisplayTests
{
    static FrameTimeDisplayTests() => GameContent.RegisterScenes();

    [Theory]
    [InlineData("MobilMenu")]
    [InlineData("2Player")]
    [InlineData("1Player")]
    public void F3_shows_frame_rate_frame_time_and_draw_calls_and_hides_them_again(string scene)
    {
        var w = new TestWorld();
        var keys = new HeldKeys();
        w.Engine.InputSource = keys;
        w.Engine.Scenes.LoadNow(scene);
        w.Frames(2);
        var display = w.Engine.FindFirst<FrameTimeDisplay>()!;
        Assert.False(display.label!.Node.ActiveInHierarchy);

        // Set by hand, so the text has a known count to show.
        w.Engine.Rendering.DrawCalls = 42;
        keys.Tap(w, Key.F3);
        // Frames of 1/60 s take 16.7 ms, and with all alike the worst equals the average.
        w.Seconds(1f);
        Assert.True(display.label.Node.ActiveInHierarchy);
        Assert.Matches(@"^60 fps  16\.7 ms \(worst 16\.7\)  42 draw calls$", display.label.Text);
        // On a dark plate of its own: the pale green text reads on the ice's white ground too.
        var plate = display.label.Node.GetComponent<Image>()!;
        // A sum under 0.3 keeps the three channels below 0.1 on average, close to black.
        Assert.True(plate.Color.A > 0.7f && plate.Color.R + plate.Color.G + plate.Color.B < 0.3f);

        keys.Tap(w, Key.F3);
        Assert.False(display.label.Node.ActiveInHierarchy);
    }
}
