using System.Numerics;

namespace Bankshot.Platform;

/// <summary>One finger or the mouse, in screen-space UI coordinates (reference pixels, origin bottom-left, y up).</summary>
public struct PointerState
{
    public int Id;
    public Vector2 Position;
    public bool Down;
    /// <summary>A finger on a touch screen rather than the mouse (the screen lays its controls out for touch).</summary>
    public bool Touch;
}

/// <summary>What a pointer event tells its handler.</summary>
public sealed class PointerEvent
{
    public int PointerId { get; internal set; }
    /// <summary>Pointer position in screen-space UI coordinates (reference pixels, origin bottom-left, y up).</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>The node the event was delivered to.</summary>
    public Node? Target { get; internal set; }
}
