using System.Numerics;

namespace Bankshot.Platform;

public enum CanvasMode { Screen, World }

/// <summary>
/// A canvas: the root of a tree of UI nodes. A screen canvas lays its UI out in reference pixels: 1080 high
/// and as wide as the window's shape makes it (1920 at 16:9), origin bottom-left, y up. A world canvas sits in
/// the arena (a tank's health bar) and is drawn in 3D, 100 reference pixels to the unit.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode { get; set; } = CanvasMode.Screen;
    /// <summary>Higher sort orders draw on top and get pointer events first.</summary>
    public int SortOrder { get; set; }
    /// <summary>World canvases: world units per reference pixel.</summary>
    public float WorldScale { get; set; } = 0.01f;
}

public enum Alignment { Left, Center, Right }

/// <summary>
/// The rectangle of a UI node. Its node's position is the rectangle's pivot point (the centre by default),
/// in the canvas's reference pixels. With an anchor the layout places it each frame relative to its parent's
/// rectangle: anchor (0, 0) is the parent's bottom-left corner, (1, 1) its top-right.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2? Anchor { get; set; }
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Fill the parent's rectangle (full-screen panels), inset by <see cref="AnchoredPosition"/> on each side.</summary>
    public bool Stretch { get; set; }
    /// <summary>Takes pointer events (images and buttons do; labels do not, unless asked).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Rectangle in reference pixels: (min corner, size), including the node's scale.</summary>
    public (Vector2 min, Vector2 size) WorldRect()
    {
        var p = Node.Position;
        var s = Node.LossyScale;
        var size = new Vector2(Size.X * s.X, Size.Y * s.Y);
        var min = new Vector2(p.X - size.X * Pivot.X, p.Y - size.Y * Pivot.Y);
        return (min, size);
    }

    public bool Contains(Vector2 point)
    {
        var (min, size) = WorldRect();
        return point.X >= min.X && point.Y >= min.Y && point.X <= min.X + size.X && point.Y <= min.Y + size.Y;
    }
}

/// <summary>A text label.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public Color Color { get; set; } = Color.White;
    public Alignment Alignment { get; set; } = Alignment.Center;
    public bool Bold { get; set; } = true;
    /// <summary>A dark outline so the text reads on any background.</summary>
    public bool Outline { get; set; } = true;
}

public enum ImageShape { Rect, RoundedRect, Circle, Ring, Icon }

/// <summary>A flat shape or procedural icon, with an optional override picture.</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;
    public ImageShape Shape { get; set; } = ImageShape.RoundedRect;
    /// <summary>Corner radius as a share of the shorter side, for rounded rectangles.</summary>
    public float Roundness { get; set; } = 0.25f;
    /// <summary>The picture this image shows: an icon name the host knows ("heart", "fire", "pause", …).</summary>
    public string? Sprite { get; set; }
    /// <summary>A picture shown instead of <see cref="Sprite"/> while set.</summary>
    public string? OverrideSprite { get; set; }
    /// <summary>Share of the image drawn, left to right (bars).</summary>
    public float FillAmount { get; set; } = 1f;
    public string? ShownSprite => OverrideSprite ?? Sprite;
}

/// <summary>A horizontal bar showing a value between a minimum and a maximum.</summary>
public sealed class Slider : Component
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public float Value
    {
        get => _value;
        set => _value = float.IsFinite(value) ? Math.Clamp(value, MinValue, MaxValue) : MinValue;
    }
    public Color FillColor { get; set; } = Color.Green;
    public Color BackgroundColor { get; set; } = new(0, 0, 0, 0.5f);
    public float Normalized => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0f;
}

/// <summary>A button: a click on it calls its listeners in the order they were added.</summary>
public sealed class Button : Component, IPointerClick
{
    private readonly List<Action> _listeners = new();
    public bool Interactable { get; set; } = true;
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener, as a click would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var l in _listeners.ToArray()) l();
    }

    void IPointerClick.OnPointerClick(PointerEvent e) => Click();
}

public interface IPointerDown { void OnPointerDown(PointerEvent e); }
public interface IPointerUp { void OnPointerUp(PointerEvent e); }
public interface IPointerClick { void OnPointerClick(PointerEvent e); }
public interface IPointerEnter { void OnPointerEnter(PointerEvent e); }
public interface IPointerExit { void OnPointerExit(PointerEvent e); }
public interface IDragBegin { void OnDragBegin(PointerEvent e); }
public interface IDrag { void OnDrag(PointerEvent e); }
public interface IDragEnd { void OnDragEnd(PointerEvent e); }
