/*
 * Builds interface nodes in code, so every screen shares one set of colours and one way of placing
 * things. Rect makes the placed node that Text, Icon, Panel and both button builders then dress
 * with components; FullScreen makes its own, since it stretches instead of taking a size. The
 * buttons also attach Hover, and return components so that the caller can keep hold of what it
 * must change later. Nothing is stored here besides the colours, so each call adds a new node
 * under the given parent.
 */
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>The one UI builder: rects, texts, icons, panels and buttons for the menu, the match HUD and the pause panel, in reference pixels (1080 high).</summary>
public static class MenuUi
{
    public static readonly Color Ink = new(0.96f, 0.96f, 0.94f);
    public static readonly Color Muted = new(0.70f, 0.74f, 0.80f);
    public static readonly Color Card = new(0.07f, 0.08f, 0.11f, 0.94f);
    /// <summary>
    /// More see-through than Card: alpha 0.72 against 0.94.
    /// </summary>
    public static readonly Color Plate = new(0.06f, 0.07f, 0.10f, 0.72f);
    /// <summary>A text field: a pale edge round a well darker than any card.</summary>
    public static readonly Color FieldEdge = new(0.52f, 0.57f, 0.66f, 1f);
    public static readonly Color FieldWell = new(0.01f, 0.015f, 0.03f, 1f);
    public static readonly Color Gold = new(1.0f, 0.80f, 0.25f);
    public static readonly Color ButtonFace = new(0.17f, 0.20f, 0.27f, 0.96f);
    /// <summary>
    /// For captions on a bright face, such as the Gold RESUME button, where Ink would be hard to
    /// read.
    /// </summary>
    public static readonly Color DarkInk = new(0.06f, 0.07f, 0.10f);

    /// <summary>
    /// The anchor is a fraction of the parent with y upwards, and the offset is added to that
    /// point: anchor (0, 1) with offset (80, -80) lies 80 right of and 80 below the top-left
    /// corner.
    /// </summary>
    public static Node Rect(Engine engine, Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var n = engine.CreateNode(name, parent);
        n.AddComponent<UIRect>(r =>
        {
            r.Anchor = anchor;
            r.AnchoredPosition = offset;
            r.Size = size;
        });
        return n;
    }

    public static Node FullScreen(Engine engine, Node parent, string name, Color color)
    {
        var n = engine.CreateNode(name, parent);
        n.AddComponent<UIRect>(r => r.Stretch = true);
        n.AddComponent<Image>(i => { i.Color = color; i.Shape = ImageShape.Rect; });
        return n;
    }

    public static Label Text(Engine engine, Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize, Color? color = null, Alignment align = Alignment.Center)
    {
        var n = Rect(engine, parent, name, anchor, offset, size);
        // Lets the pointer through, so a caption lying over a button does not take the button's
        // clicks.
        n.GetComponent<UIRect>()!.RaycastTarget = false;
        return n.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            // Ink is a static field and cannot be a default argument, so null stands for it.
            l.Color = color ?? Ink;
            l.Alignment = align;
        });
    }

    /// <summary>An icon (a known icon name) that takes no clicks.</summary>
    public static Image Icon(Engine engine, Node parent, string name, Vector2 anchor, Vector2 offset, float size, string sprite, Color color)
    {
        var n = Rect(engine, parent, name, anchor, offset, new Vector2(size, size));
        n.GetComponent<UIRect>()!.RaycastTarget = false;
        return n.AddComponent<Image>(i => { i.Shape = ImageShape.Icon; i.Sprite = sprite; i.Color = color; });
    }

    public static Image Panel(Engine engine, Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float roundness = 0.08f)
    {
        var n = Rect(engine, parent, name, anchor, offset, size);
        return n.AddComponent<Image>(i => { i.Color = color; i.Roundness = roundness; });
    }

    /// <summary>A rounded button with a caption that grows on hover and clicks when pressed.</summary>
    public static Button TextButton(Engine engine, Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string caption,
        Color face, Color ink, float fontSize, Action onClick)
    {
        var n = Rect(engine, parent, name, anchor, offset, size);
        n.AddComponent<Image>(i => { i.Color = face; i.Roundness = 0.5f; });
        var b = n.AddComponent<Button>();
        b.AddListener(onClick);
        Hover(n);
        // The caption box is 30 narrower and 16 lower than the face, so a 480 by 104 button leaves
        // 450 by 88 for text. The label is a child of the button's node, where the pause panel's
        // KEEP THIS ARENA button looks it up.
        Text(engine, n, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(30, 16), caption, fontSize, ink).Outline = false;
        return b;
    }

    /// <summary>A round icon button (a known icon name) on a dark disc.</summary>
    public static (Button button, Image icon) IconButton(Engine engine, Node parent, string name, Vector2 anchor, Vector2 offset, float size, string icon,
        Action onClick, bool hover = true)
    {
        var n = Rect(engine, parent, name, anchor, offset, new Vector2(size, size));
        n.AddComponent<Image>(i => { i.Color = ButtonFace; i.Shape = ImageShape.Circle; });
        var b = n.AddComponent<Button>();
        b.AddListener(onClick);
        if (hover) Hover(n);
        var iconNode = Rect(engine, n, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f));
        iconNode.GetComponent<UIRect>()!.RaycastTarget = false;
        var img = iconNode.AddComponent<Image>(i => { i.Color = Ink; i.Sprite = icon; i.Shape = ImageShape.Icon; });
        // The icon is returned as well because a caller may need it later, as the pause panel does
        // for its sound switch.
        return (b, img);
    }

    /// <summary>
    /// At 1.08 a 104 high button grows to about 112, which still fits the pause panel's 120
    /// spacing; a larger scale needs wider gaps.
    /// </summary>
    public static hover_controller Hover(Node n) =>
        n.AddComponent<hover_controller>(h => { h.click_clip = MenuSounds.Click; h.hover_scale = 1.08f; });
}
