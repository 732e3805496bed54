using System.Globalization;
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// A small corner read-out of frames per second, frame time and draw calls, for players curious about
/// performance. F3 shows and hides it. The text is rebuilt twice a second, not every frame.
/// </summary>
public class FrameTimeDisplay : Behaviour
{
    public Label? label;
    public bool shown;
    private float _elapsed;
    private int _frames;
    private float _worst;
    private long _framesBefore;
    private double _realBefore;

    /// <summary>Adds the read-out to a scene: a canvas of its own above everything, text in the top-right corner.</summary>
    public static FrameTimeDisplay Add(Engine engine)
    {
        var canvasNode = engine.CreateNode("FrameTimeCanvas");
        canvasNode.AddComponent<Canvas>(c => c.SortOrder = 90);
        var node = engine.CreateNode("FrameTime", canvasNode);
        node.AddComponent<UIRect>(r =>
        {
            r.Anchor = new Vector2(1f, 1f);
            r.AnchoredPosition = new Vector2(-360, -34); // its plate clear of the window's top edge
            r.Size = new Vector2(700, 46);
            r.RaycastTarget = false;
        });
        // A dark plate behind the text, so it reads over the pale ice and dust as over the dark menu.
        node.AddComponent<Image>(i => { i.Shape = ImageShape.RoundedRect; i.Roundness = 0.5f; i.Color = new Color(0.03f, 0.04f, 0.06f, 0.78f); });
        var label = node.AddComponent<Label>(l =>
        {
            l.Text = "";
            l.FontSize = 28;
            l.Alignment = Alignment.Right;
            l.Color = new Color(0.85f, 1f, 0.6f);
        });
        return canvasNode.AddComponent<FrameTimeDisplay>(d => d.label = label);
    }

    protected override void BeforeFirstFrame()
    {
        if (label != null) label.Node.SetActive(shown);
    }

    protected override void EveryFrame()
    {
        if (Input.GetKeyDown(Key.F3))
        {
            shown = !shown;
            if (label != null)
            {
                label.Node.SetActive(shown);
                if (shown && label.Text.Length == 0) label.Text = "measuring…";
            }
        }
        float dt = Time.UnscaledDeltaTime;
        _elapsed += dt;
        _frames++;
        if (dt > _worst) _worst = dt;
        if (_elapsed < 0.5f) return;
        var drawing = Engine.Rendering;
        if (drawing.FramesDrawn > 0)
        {
            // A window draws at the display's rate, between the game's fixed ticks: count its frames, not the ticks.
            _frames = (int)(drawing.FramesDrawn - _framesBefore);
            _elapsed = (float)(drawing.RealSeconds - _realBefore);
            _worst = drawing.TakeWorstFrame();
            _framesBefore = drawing.FramesDrawn;
            _realBefore = drawing.RealSeconds;
        }
        if (shown && label != null && _frames > 0 && _elapsed > 0)
            label.Text = string.Create(CultureInfo.InvariantCulture,
                $"{_frames / _elapsed:0} fps  {_elapsed * 1000f / _frames:0.0} ms (worst {_worst * 1000f:0.0})  {Engine.Rendering.DrawCalls} draw calls");
        _elapsed = 0;
        _frames = 0;
        _worst = 0;
    }
}
