using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// A small corner read-out of frames per second and frame time, for players curious about performance.
/// F3 shows and hides it. The text is rebuilt twice a second, not every frame.
/// </summary>
public class FrameTimeDisplay : Behaviour
{
    public Label? label;
    public bool shown;
    private float _elapsed;
    private int _frames;
    private float _worst;

    protected override void BeforeFirstFrame()
    {
        if (label != null) label.Node.SetActive(shown);
    }

    protected override void EveryFrame()
    {
        if (Input.GetKeyDown(Key.F3))
        {
            shown = !shown;
            if (label != null) label.Node.SetActive(shown);
        }
        float dt = Time.UnscaledDeltaTime;
        _elapsed += dt;
        _frames++;
        if (dt > _worst) _worst = dt;
        if (_elapsed < 0.5f) return;
        if (shown && label != null)
            label.Text = $"{_frames / _elapsed:0} fps  {_elapsed * 1000f / _frames:0.0} ms  worst {_worst * 1000f:0.0} ms";
        _elapsed = 0;
        _frames = 0;
        _worst = 0;
    }
}
