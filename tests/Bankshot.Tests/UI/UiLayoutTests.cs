using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Tests.UI;

/// <summary>A widget switched on during a frame is drawn in its place in that very frame, not at the corner.</summary>
public sealed class UiLayoutTests
{
    private sealed class SwitchOnLater : Behaviour
    {
        public Node? target;
        public int atFrame;
        protected internal override void EveryFrame()
        {
            if (Time.FrameCount == atFrame) target?.SetActive(true);
        }
    }

    [Fact]
    public void A_panel_and_a_label_switched_on_in_a_frame_step_are_laid_out_before_the_frame_is_drawn()
    {
        SceneManager.Register("UiLayoutTest", e =>
        {
            var canvas = e.CreateNode("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = e.CreateNode("Loading", canvas);
            panel.AddComponent<UIRect>(r => r.Stretch = true);
            panel.AddComponent<Image>();
            var label = e.CreateNode("LoadingLabel", panel);
            label.AddComponent<UIRect>(r => { r.Anchor = new Vector2(1f, 0f); r.AnchoredPosition = new Vector2(-200, 60); r.Size = new Vector2(360, 60); });
            label.AddComponent<Label>(l => l.Text = "LOADING");
            panel.SetActive(false);
            canvas.AddComponent<SwitchOnLater>(s => { s.target = panel; s.atFrame = 3; });
        });
        var w = new TestWorld();
        w.Engine.Visuals = true; // a host that draws each frame
        w.Engine.Scenes.LoadNow("UiLayoutTest");
        w.Frames(3); // the third frame's step switches the panel on after the frame's first layout

        var panelNode = w.Engine.Find("Loading")!;
        Assert.True(panelNode.ActiveInHierarchy);
        Assert.Equal(w.Engine.Ui.CanvasSize, panelNode.GetComponent<UIRect>()!.Size);
        var label = w.Engine.Find("LoadingLabel")!;
        Assert.Equal(new Vector3(w.Engine.Ui.CanvasSize.X - 200, 60, 0), label.Position);
    }
}
