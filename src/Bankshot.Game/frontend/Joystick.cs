using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// An on-screen stick. A finger on the base moves the knob; the published pair (<see cref="Horizontal"/>,
/// <see cref="Vertical"/>) is the finger's offset from the centre over the knob's free travel, kept inside
/// the unit circle. While no finger holds it, the player's keys or gamepad stick (<see cref="axis_horizontal"/>,
/// <see cref="axis_vertical"/>) move the very same knob and values, to where a finger would put them to send
/// the tank the way the keys point on screen.
/// </summary>
public class Joystick : Behaviour, IPointerDown, IPointerUp, IDragBegin, IDrag, IDragEnd
{
    public UIRect? Background;
    public UIRect? Knob;
    public float Horizontal;
    public float Vertical;
    /// <summary>Share of the free travel the knob visibly moves (0 keeps it on the centre).</summary>
    public float offset;
    public Vector2 PointPosition;

    /// <summary>Named input axes that stand in for a finger: "Horizontal1"/"Vertical1" for player 1.</summary>
    public string? axis_horizontal;
    public string? axis_vertical;

    /// <summary>Pointer holding the stick, or -1 when no finger is on it.</summary>
    private int _finger = -1;
    /// <summary>The keys held the stick last frame.</summary>
    private bool _keyed;
    private Camera? _camera;

    /// <summary>Gamepad sticks rest a little off centre; below this they count as released.</summary>
    public const float KeyDeadZone = 0.2f;

    public bool HeldByPointer => _finger >= 0;

    public Vector2 Coordinate() => new(Horizontal, Vertical);

    protected override void WhenEnabled()
    {
        _finger = -1;
        PointPosition = Vector2.Zero;
        CentreKnob();
    }

    public void OnPointerDown(PointerEvent e)
    {
        _finger = e.PointerId;
        DragStep(e.Position);
    }

    public void OnDragBegin(PointerEvent e) { }

    public void OnDrag(PointerEvent e) => DragStep(e.Position);

    public void OnDragEnd(PointerEvent e) => Release();

    public void OnPointerUp(PointerEvent e) => Release();

    private void Release()
    {
        _finger = -1;
        PointPosition = Vector2.Zero;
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
        PlaceKnob();
    }

    private Vector2 TravelHalf()
    {
        var bs = Background!.Size;
        var ks = Knob!.Size;
        return new Vector2((bs.X - ks.X) * 0.5f, (bs.Y - ks.Y) * 0.5f);
    }

    private void PlaceKnob()
    {
        if (Background == null || Knob == null) return;
        var b = Background.Node.Position;
        var t = TravelHalf();
        Knob.Node.Position = new Vector3(b.X + PointPosition.X * t.X * offset, b.Y + PointPosition.Y * t.Y * offset, 0);
    }

    private void CentreKnob()
    {
        if (Background == null || Knob == null) return;
        var b = Background.Node.Position;
        Knob.Node.Position = new Vector3(b.X, b.Y, 0);
    }

    /// <summary>
    /// Keys and pad sticks point in screen directions: W or stick-up means "go up the screen". A tank takes
    /// its heading from where the stick sits on the circle, so the stick is put where a finger would have to
    /// hold it for the tank to turn that way on screen, whatever way the match camera looks.
    /// </summary>
    private Vector2 KeyedStick(Vector2 keys)
    {
        if (_camera == null || _camera.IsDestroyed || !_camera.Node.ActiveInHierarchy) _camera = Camera.Main(Engine);
        float viewYaw = _camera != null ? Rotations.YawOf(_camera.Node.Rotation) : 0f;
        float screenAngle = MathF.Atan2(keys.X, keys.Y) * Rotations.Rad2Deg; // 0 up, 90 right
        return Complete.TankMovement.StickForHeading(viewYaw + screenAngle);
    }

    protected override void EveryFrame()
    {
        if (_finger < 0 && (axis_horizontal != null || axis_vertical != null))
        {
            var k = new Vector2(axis_horizontal != null ? Input.GetAxis(axis_horizontal) : 0f,
                axis_vertical != null ? Input.GetAxis(axis_vertical) : 0f);
            k = new Vector2(Math.Clamp(k.X, -1f, 1f), Math.Clamp(k.Y, -1f, 1f));
            // Keys take the stick while they are pushed, and let it go back to rest when released.
            if (k.LengthSquared() > KeyDeadZone * KeyDeadZone)
            {
                PointPosition = KeyedStick(k);
                PlaceKnob();
                _keyed = true;
            }
            else if (_keyed)
            {
                PointPosition = Vector2.Zero;
                PlaceKnob();
                _keyed = false;
            }
        }
        Horizontal = PointPosition.X;
        Vertical = PointPosition.Y;
    }
}
