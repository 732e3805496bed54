using System.Globalization;
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Keeps the two player columns on screen in narrow windows: they stand 500 reference pixels either side of the
/// centre, closer in when the window is narrower than that leaves room for, and the preview tanks move with them.
/// </summary>
public sealed class MenuFraming : Behaviour
{
    /// <summary>The columns' widgets, player 1's first (left) then player 2's (right).</summary>
    public List<Node> ui = new();
    /// <summary>Tank and pedestal of player 1, then of player 2.</summary>
    public List<Node> stage = new();
    public float full_offset = 500f;
    public float full_x = 5.33f;
    /// <summary>Room kept between a column's centre and the window's edge.</summary>
    public float margin = 250f;
    private float _applied = float.NaN;

    protected override void EveryFrame()
    {
        float half = Engine.Ui.CanvasSize.X * 0.5f;
        float offset = MathF.Max(330f, MathF.Min(full_offset, half - margin));
        if (offset == _applied) return;
        _applied = offset;
        for (int i = 0; i < ui.Count; i++)
        {
            var r = ui[i].GetComponent<UIRect>();
            if (r == null) continue;
            float sign = i < ui.Count / 2 ? -1f : 1f;
            r.AnchoredPosition = new Vector2(sign * offset, r.AnchoredPosition.Y);
        }
        float x = full_x * offset / full_offset;
        for (int i = 0; i < stage.Count; i++)
        {
            var p = stage[i].Position;
            stage[i].Position = new Vector3((i < stage.Count / 2 ? -1f : 1f) * x, p.Y, p.Z);
        }
    }
}
