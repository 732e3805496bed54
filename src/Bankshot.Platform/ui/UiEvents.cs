using System.Numerics;

namespace Bankshot.Platform;

/// <summary>
/// Lays out the screen canvases and turns pointers into events for the topmost widget under them:
/// down, up, click (down and up on the same widget), enter, exit, drag begin, drag, drag end. An event goes to
/// the first node, from the one hit up through its parents, that handles it. A pressed pointer keeps talking to
/// the widget it pressed, wherever it moves.
/// </summary>
public sealed partial class UiEvents
{
    /// <summary>Movement in reference pixels before a press becomes a drag.</summary>
    public const float DragThreshold = 6f;
    public const float ReferenceHeight = 1080f;

    private readonly Engine _engine;
    private readonly Dictionary<int, PointerTrack> _tracks = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<int> _gone = new();
    private readonly PointerEvent _event = new();

    private sealed class PointerTrack
    {
        public bool Down;
        public Vector2 Position;
        public Vector2 PressPosition;
        public Node? Hover;
        public Node? Pressed;      // receives up
        public Node? ClickTarget;  // receives click if released over it
        public Node? DragTarget;
        public bool Dragging;
        public bool Seen;
    }

    internal UiEvents(Engine engine) => _engine = engine;

    /// <summary>Window size in pixels (set by the host); headless it is the reference 1920 × 1080.</summary>
    public Vector2 ScreenPixels { get; set; } = new(1920, 1080);

    /// <summary>Size of a screen canvas in reference pixels: 1080 high, as wide as the window's shape.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            float aspect = MathF.Max(1f, ScreenPixels.X) / MathF.Max(1f, ScreenPixels.Y);
            // A window narrower than 16:9 keeps the full reference width and grows taller, so nothing is cut off at the sides.
            if (FitReferenceWidth && aspect < ReferenceWidth / ReferenceHeight) return new(ReferenceWidth, ReferenceWidth / aspect);
            return new(MathF.Max(1f, aspect * ReferenceHeight), ReferenceHeight);
        }
    }

    public const float ReferenceWidth = 1920f;

    /// <summary>
    /// Off (the default): the canvas is always 1080 high. On (the desktop window, which a player can make any
    /// shape): a window narrower than 16:9 gets a canvas 1920 wide and taller than 1080 instead.
    /// </summary>
    public bool FitReferenceWidth { get; set; }

    /// <summary>True while any pointer is pressed on a widget (the host can then skip world clicks).</summary>
    public bool PointerOverUi { get; private set; }

    internal void Dispatch()
    {
        var pointers = _engine.Input.Pointers;
        // Only a pointer needs the widgets placed before the step (to find what it is over); with none about
        // and none leaving, the end-of-step layout for drawing is all the screen needs.
        if (pointers.Count == 0 && _tracks.Count == 0)
        {
            PointerOverUi = false;
            return;
        }
        Layout();
        PointerOverUi = false;
        foreach (var kv in _tracks) kv.Value.Seen = false;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (!_tracks.TryGetValue(p.Id, out var t)) _tracks[p.Id] = t = new PointerTrack { Position = p.Position };
            t.Seen = true;
            Handle(p.Id, t, p.Position, p.Down);
        }
        _gone.Clear();
        foreach (var kv in _tracks)
            if (!kv.Value.Seen) _gone.Add(kv.Key);
        foreach (var id in _gone)
        {
            var t = _tracks[id];
            Handle(id, t, t.Position, false);
            if (t.Hover != null) Send<IPointerExit>(t.Hover, id, t, static (h, e) => h.OnPointerExit(e));
            _tracks.Remove(id);
        }
    }

    private void Handle(int id, PointerTrack t, Vector2 pos, bool down)
    {
        var delta = pos - t.Position;
        t.Position = pos;
        var hit = HitTest(pos);
        if (hit != null) PointerOverUi = true;

        if (hit != t.Hover)
        {
            if (t.Hover != null && !t.Hover.IsDestroyed) Send<IPointerExit>(t.Hover, id, t, static (h, e) => h.OnPointerExit(e));
            t.Hover = hit;
            if (hit != null) Send<IPointerEnter>(hit, id, t, static (h, e) => h.OnPointerEnter(e));
        }

        if (down && !t.Down)
        {
            t.Down = true;
            t.PressPosition = pos;
            t.Dragging = false;
            t.Pressed = hit != null ? Send<IPointerDown>(hit, id, t, static (h, e) => h.OnPointerDown(e)) : null;
            t.ClickTarget = hit != null ? FindHandler<IPointerClick>(hit) : null;
            t.DragTarget = hit != null ? FindHandler<IDrag>(hit) : null;
        }
        else if (down && t.Down)
        {
            if (t.DragTarget != null && !t.DragTarget.IsDestroyed)
            {
                if (!t.Dragging && (pos - t.PressPosition).Length() >= DragThreshold)
                {
                    t.Dragging = true;
                    SendTo<IDragBegin>(t.DragTarget, id, t, delta, static (h, e) => h.OnDragBegin(e));
                }
                if (t.Dragging && delta != Vector2.Zero)
                    SendTo<IDrag>(t.DragTarget, id, t, delta, static (h, e) => h.OnDrag(e));
            }
        }
        else if (!down && t.Down)
        {
            t.Down = false;
            if (t.Pressed != null && !t.Pressed.IsDestroyed) SendTo<IPointerUp>(t.Pressed, id, t, delta, static (h, e) => h.OnPointerUp(e));
            else if (hit != null) Send<IPointerUp>(hit, id, t, static (h, e) => h.OnPointerUp(e));
            if (t.ClickTarget != null && !t.ClickTarget.IsDestroyed && hit != null && FindHandler<IPointerClick>(hit) == t.ClickTarget)
                SendTo<IPointerClick>(t.ClickTarget, id, t, delta, static (h, e) => h.OnPointerClick(e));
            if (t.Dragging && t.DragTarget != null && !t.DragTarget.IsDestroyed)
                SendTo<IDragEnd>(t.DragTarget, id, t, delta, static (h, e) => h.OnDragEnd(e));
            t.Dragging = false;
            t.Pressed = t.ClickTarget = t.DragTarget = null;
        }
    }

    private static Node? FindHandler<T>(Node from) where T : class
    {
        for (var n = from; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
                if (c is T && c.IsActiveAndEnabled) return n;
            if (n.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private Node? Send<T>(Node hit, int id, PointerTrack t, Action<T, PointerEvent> call) where T : class
    {
        var target = FindHandler<T>(hit);
        if (target != null) SendTo(target, id, t, Vector2.Zero, call);
        return target;
    }

    private void SendTo<T>(Node target, int id, PointerTrack t, Vector2 delta, Action<T, PointerEvent> call) where T : class
    {
        _event.PointerId = id;
        _event.Position = t.Position;
        _event.PressPosition = t.PressPosition;
        _event.Delta = delta;
        _event.Target = target;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h, _event); }
            catch (Exception e) { _engine.ReportFailure(c, e); }
        }
    }

    /// <summary>The topmost UI node under a point that takes pointer events, or null.</summary>
    public Node? HitTest(Vector2 point)
    {
        CollectCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(_canvases[i].Node, point);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Node? HitNode(Node n, Vector2 point)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return null;
        for (int i = n.Children.Count - 1; i >= 0; i--)
        {
            var h = HitNode(n.Children[i], point);
            if (h != null) return h;
        }
        var rect = n.GetComponent<UIRect>();
        if (rect != null && rect.Enabled && rect.RaycastTarget && rect.Contains(point))
        {
            // Only nodes that draw something or handle something count as a target.
            foreach (var c in n.Components)
                if (c is Image or Label or Button or IPointerDown or IPointerClick or IDrag) return n;
        }
        return null;
    }

    /// <summary>Screen canvases in draw order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> ScreenCanvases()
    {
        CollectCanvases();
        return _canvases;
    }

    private void CollectCanvases()
    {
        // From the engine's list of live canvases (no tree walk): screen canvases that are not inside another
        // canvas, in scene order and creation order, then stably by sort order.
        _canvases.Clear();
        var scenes = _engine.Scenes.OpenScenes;
        var live = _engine.Drawables.Canvases;
        for (int s = 0; s < scenes.Count; s++)
        {
            for (int i = 0; i < live.Count; i++)
            {
                var cv = live[i];
                if (cv.Mode == CanvasMode.Screen && cv.Node.Scene == scenes[s] && !InsideCanvas(cv)) _canvases.Add(cv);
            }
        }
        // Stable sort by order: insertion sort keeps scene order for equal sort orders.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>A canvas inside another canvas's tree is drawn as part of that one.</summary>
    private static bool InsideCanvas(Canvas cv)
    {
        for (var n = cv.Node.Parent; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { Enabled: true, Mode: CanvasMode.Screen }) return true;
        }
        return false;
    }

    /// <summary>Places anchored and stretched rectangles for the current window shape.</summary>
    public void Layout()
    {
        CollectCanvases();
        var size = CanvasSize;
        foreach (var c in _canvases)
        {
            c.Node.Position = Vector3.Zero;
            foreach (var ch in c.Node.Children) LayoutNode(ch, Vector2.Zero, size);
        }
    }

    private static void LayoutNode(Node n, Vector2 parentMin, Vector2 parentSize)
    {
        if (!n.ActiveSelf) return;
        var r = n.GetComponent<UIRect>();
        if (r == null)
        {
            foreach (var ch in n.Children) LayoutNode(ch, parentMin, parentSize);
            return;
        }
        if (r.Stretch)
        {
            var inset = r.AnchoredPosition;
            r.Size = new Vector2(MathF.Max(0, parentSize.X - 2 * inset.X), MathF.Max(0, parentSize.Y - 2 * inset.Y));
            var p = parentMin + inset + r.Size * r.Pivot;
            n.Position = new Vector3(p.X, p.Y, 0);
        }
        else if (r.Anchor is { } a)
        {
            var p = parentMin + a * parentSize + r.AnchoredPosition;
            n.Position = new Vector3(p.X, p.Y, n.Position.Z);
        }
        var (min, size) = r.WorldRect();
        foreach (var ch in n.Children) LayoutNode(ch, min, size);
    }
}
