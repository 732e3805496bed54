using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// An on-screen stick: it shows its seat's stick and hands a finger on it to <see cref="SeatControls"/>, where
/// keys, pads and fingers become the stick the tank steers by. A finger on the base moves the knob; the stick
/// value is the finger's offset from the centre over the knob's free travel, kept inside the unit circle. While
/// no finger holds it, the knob follows the player's keys or gamepad stick. The published pair
/// (<see cref="Horizontal"/>, <see cref="Vertical"/>) is the seat's stick of this frame.
/// </summary>
public class Joystick : Behaviour, IPointerDown, IPointerUp, IDragBegin, IDrag, IDragEnd
{
    public UIRect? Background;
    public UIRect? Knob;
    public float Horizontal;
    public float Vertical;
    /// <summary>Share of the free travel the knob visibly moves (0 keeps it on the centre).</summary>
    public float offset;
    /// <summary>The player whose stick this is.</summary>
    public int seat = 1;

    private static SeatControls? Controls => SeatControls.Current;

    /// <summary>Where the seat's stick sits now (kept by <see cref="SeatControls"/>).</summary>
    public Vector2 PointPosition
    {
        get => Controls?.Point(seat) ?? Vector2.Zero;
        set => Controls?.Put(seat, value);
    }

    public bool HeldByPointer => Controls?.HeldByFinger(seat) ?? false;

    public Vector2 Coordinate() => new(Horizontal, Vertical);

    protected override void WhenEnabled()
    {
        Controls?.BringBack(seat);
        CentreKnob();
    }

    protected override void WhenDisabled() => Controls?.PutAway(seat);

    public void OnPointerDown(PointerEvent e)
    {
        Controls?.Hold(seat, e.PointerId);
        DragStep(e.Position);
    }

    public void OnDragBegin(PointerEvent e) { }

    public void OnDrag(PointerEvent e) => DragStep(e.Position);

    public void OnDragEnd(PointerEvent e) => Release();

    public void OnPointerUp(PointerEvent e) => Release();

    private void Release()
    {
        Controls?.Release(seat);
        CentreKnob();
    }

    /// <summary>Turns a pointer position (reference pixels) into the stick value and places the knob.</summary>
    public void DragStep(Vector2 pointer)
    {
        if (Background == null || Knob == null) return;
        var b = Background.Node.Position;
        var travel = TravelHalf();
        var p = new Vector2((pointer.X - b.X) / travel.X, (pointer.Y - b.Y) / travel.Y);
        float len = p.Length();
        if (len > 1f) p /= len;
        PointPosition = p;
        PlaceKnob(p);
    }

    private Vector2 TravelHalf()
    {
        var bs = Background!.Size;
        var ks = Knob!.Size;
        return new Vector2((bs.X - ks.X) * 0.5f, (bs.Y - ks.Y) * 0.5f);
    }

    private void PlaceKnob(Vector2 point)
    {
        if (Background == null || Knob == null) return;
        var b = Background.Node.Position;
        var t = TravelHalf();
        Knob.Node.Position = new Vector3(b.X + point.X * t.X * offset, b.Y + point.Y * t.Y * offset, 0);
    }

    private void CentreKnob()
    {
        if (Background == null || Knob == null) return;
        var b = Background.Node.Position;
        Knob.Node.Position = new Vector3(b.X, b.Y, 0);
    }

    protected override void EveryFrame()
    {
        var controls = Controls;
        if (controls == null) return;
        var stick = controls.Stick(seat);
        Horizontal = stick.X;
        Vertical = stick.Y;
        PlaceKnob(controls.Point(seat));
    }
}
