using System.Numerics;
using Bankshot.Platform;
using Raylib_cs;
using PColor = Bankshot.Platform.Color;
using PImage = Bankshot.Platform.Image;

namespace Bankshot.Desktop;

/// <summary>
/// Draws canvases: screen canvases in reference pixels scaled to the window, world canvases (a tank's health
/// bar) at their place in the arena, facing the camera and sized by distance. Within a canvas, parents draw
/// before their children, in hierarchy order.
/// </summary>
internal sealed class UiDrawer
{
    private readonly TextCache _text;
    private readonly HashSet<string> _unknownIcons = new(StringComparer.Ordinal);
    private Engine? _engine;
    private Node? _hover;
    private bool _pointerDown;

    public UiDrawer(TextCache text) => _text = text;

    public void Load(Texture2D softDot) { }

    /// <summary>Which widget the pointer is over this frame, for button hover and press tints.</summary>
    public void BeginFrame(Engine engine, Vector2 pointerReference, bool pointerDown)
    {
        _engine = engine;
        _hover = engine.Ui.HitTest(pointerReference);
        _pointerDown = pointerDown;
    }

    /// <summary>Where a canvas's reference point (0, 0) lands in window pixels, and pixels per reference pixel.</summary>
    private readonly record struct Frame(Vector2 Origin, float Scale, bool World);

    public void DrawScreenCanvas(Canvas canvas, Vector2 screen)
    {
        var frame = new Frame(new Vector2(0, screen.Y), UiSpace.Scale(screen, _engine?.Ui.CanvasSize.Y ?? UiSpace.ReferenceHeight), false);
        Rlgl.DisableBackfaceCulling();
        var children = canvas.Node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], frame, Vector2.Zero, Vector2.One);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawWorldCanvas(Canvas canvas, in ViewMath view, Vector2 screen)
    {
        if (!view.WorldToScreen(canvas.Node.Position, screen, out var pixel, out float perUnit)) return;
        float scale = canvas.WorldScale * perUnit;
        if (scale <= 1e-4f) return;
        var frame = new Frame(pixel, scale, true);
        Rlgl.DisableBackfaceCulling();
        var children = canvas.Node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], frame, Vector2.Zero, Vector2.One);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawNode(Node n, in Frame f, Vector2 parentRef, Vector2 parentScale)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        // World canvases are not laid out by the engine: their nodes' local positions are reference pixels.
        var local = n.LocalPosition;
        var nodeScale = f.World ? parentScale * new Vector2(n.LocalScale.X, n.LocalScale.Y) : Vector2.Zero;
        var refPos = f.World ? parentRef + new Vector2(local.X, local.Y) * parentScale : new Vector2(n.Position.X, n.Position.Y);

        var rect = n.GetComponent<UIRect>();
        Rectangle r;
        if (rect != null && rect.Enabled)
        {
            Vector2 min, size;
            if (f.World)
            {
                size = rect.Size * nodeScale;
                min = refPos - size * rect.Pivot;
            }
            else (min, size) = rect.WorldRect();
            r = new Rectangle(f.Origin.X + min.X * f.Scale, f.Origin.Y - (min.Y + size.Y) * f.Scale, size.X * f.Scale, size.Y * f.Scale);
        }
        else r = new Rectangle(f.Origin.X + refPos.X * f.Scale, f.Origin.Y - refPos.Y * f.Scale, 0, 0);

        float textScale = f.Scale * (f.World ? nodeScale.Y : n.LossyScale.Y);
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case PImage img: DrawImage(n, img, r); break;
                case Slider s: DrawSlider(s, r); break;
                case Label l: DrawLabel(l, r, rect != null, textScale); break;
            }
        }
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], f, refPos, nodeScale);
    }

    private PColor ButtonTint(Node n, PColor c)
    {
        var button = n.GetComponent<Button>();
        if (button == null || !button.Enabled) return c;
        if (!button.Interactable) return new PColor(c.R * 0.6f + 0.2f, c.G * 0.6f + 0.2f, c.B * 0.6f + 0.2f, c.A * 0.6f);
        bool over = _hover != null && (_hover == n || _hover.IsChildOf(n));
        if (!over) return c;
        return _pointerDown ? RlColor.Scale(c, 0.72f) : RlColor.Lighten(c, 0.18f);
    }

    private void DrawImage(Node n, PImage img, Rectangle r)
    {
        var col = ButtonTint(n, img.Color);
        if (col.A <= 0.003f || r.Width <= 0 || r.Height <= 0) return;
        var rc = RlColor.From(col);
        var sprite = img.ShownSprite;
        if (!string.IsNullOrEmpty(sprite))
        {
            if (Icons.Draw(sprite, r, rc)) return;
            if (_unknownIcons.Add(sprite)) _engine?.Log.Warn($"no icon named '{sprite}' (known: {string.Join(", ", Icons.Names)})");
        }
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
        if (fill <= 0) return;
        switch (img.Shape)
        {
            case ImageShape.Rect:
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), rc);
                break;
            case ImageShape.RoundedRect:
                DrawRounded(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), img.Roundness, rc);
                break;
            case ImageShape.Circle:
                Raylib.DrawCircleSector(Centre(r), MathF.Min(r.Width, r.Height) * 0.5f, -90, -90 + 360 * fill, Segments(r), rc);
                break;
            case ImageShape.Ring:
            {
                float outer = MathF.Min(r.Width, r.Height) * 0.5f;
                Raylib.DrawRing(Centre(r), outer * 0.8f, outer, -90, -90 + 360 * fill, Segments(r), rc);
                break;
            }
            case ImageShape.Icon:
                break; // an icon image without a known icon shows nothing
        }
    }

    private static int Segments(Rectangle r) => Math.Clamp((int)(MathF.Min(r.Width, r.Height) * 0.4f), 24, 96);

    private static Vector2 Centre(Rectangle r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    private static void DrawRounded(Rectangle r, float share, Raylib_cs.Color c)
    {
        float roundness = Math.Clamp(share * 2f, 0f, 1f);
        if (roundness <= 0.001f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, roundness, Math.Clamp((int)(MathF.Min(r.Width, r.Height) * roundness * 0.25f), 6, 24), c);
    }

    private void DrawSlider(Slider s, Rectangle r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        DrawRounded(r, 0.5f, RlColor.From(s.BackgroundColor));
        float t = Math.Clamp(s.Normalized, 0f, 1f);
        if (t <= 0) return;
        // The fill keeps the bar's inset so the background shows as a thin frame.
        float inset = MathF.Min(r.Height * 0.12f, 3f);
        var fill = new Rectangle(r.X + inset, r.Y + inset, MathF.Max(0, (r.Width - 2 * inset) * t), r.Height - 2 * inset);
        if (fill.Width > 0.5f) DrawRounded(fill, 0.5f, RlColor.From(s.FillColor));
    }

    private void DrawLabel(Label label, Rectangle r, bool hasRect, float scale)
    {
        var text = label.Text;
        if (string.IsNullOrEmpty(text) || label.Color.A <= 0.003f) return;
        var entry = _text.Get(text, label.Bold);
        float size = label.FontSize * scale;
        if (size < 1f) return;
        // Text wider than its box shrinks to fit rather than spilling over its neighbours.
        float widest = entry.MaxWidth * size / TextCache.LoadSize;
        if (hasRect && r.Width > 1f && widest > r.Width) size *= r.Width / widest;
        // Never smaller than a player can read, however small or tall the window (a 420 × 800 window scales the
        // 1920-wide layout to under a quarter).
        size = UiSpace.TextPixels(size);
        float advance = size * TextCache.LineHeight;
        int lines = entry.Lines.Length;
        float blockH = size + (lines - 1) * advance;
        float top = r.Y + (r.Height - blockH) * 0.5f;
        var col = RlColor.From(label.Color);
        var outline = new Raylib_cs.Color((byte)10, (byte)12, (byte)18, RlColor.ToByte(label.Color.A * 0.85f));
        // A label turned in the screen plane (player 2's controls face across the table) is drawn turned about
        // its box's centre. The UI's y axis points up and the screen's down, so the turn's sign flips.
        float roll = Rotations.ToEuler(label.Node.Rotation).Z;
        bool turned = MathF.Abs(roll) > 0.5f && MathF.Abs(roll - 360f) > 0.5f;
        if (turned)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Translatef(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, 0f);
            Rlgl.Rotatef(-roll, 0f, 0f, 1f);
            Rlgl.Translatef(-(r.X + r.Width * 0.5f), -(r.Y + r.Height * 0.5f), 0f);
        }
        DrawLabelLines(label, entry, r, size, top, advance, lines, col, outline);
        if (turned)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
    }

    private void DrawLabelLines(Label label, TextCache.Entry entry, Rectangle r, float size, float top, float advance, int lines, Raylib_cs.Color col, Raylib_cs.Color outline)
    {
        float o = MathF.Max(1f, size * 0.055f);
        for (int i = 0; i < lines; i++)
        {
            float w = TextCache.WidthAt(entry, i, size);
            float x = label.Alignment switch
            {
                Alignment.Left => r.X,
                Alignment.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) * 0.5f,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * advance));
            var cps = entry.Lines[i];
            if (label.Outline)
            {
                // Four diagonal copies: each covers both a horizontal and a vertical edge, half the cost of eight.
                float d = o * 0.85f;
                _text.DrawLine(cps, label.Bold, pos + new Vector2(-d, -d), size, outline);
                _text.DrawLine(cps, label.Bold, pos + new Vector2(d, -d), size, outline);
                _text.DrawLine(cps, label.Bold, pos + new Vector2(-d, d), size, outline);
                _text.DrawLine(cps, label.Bold, pos + new Vector2(d, d), size, outline);
            }
            _text.DrawLine(cps, label.Bold, pos, size, col);
        }
    }
}
