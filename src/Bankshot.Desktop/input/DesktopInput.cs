using System.Numerics;
using Bankshot.Platform;
using Raylib_cs;

namespace Bankshot.Desktop;

/// <summary>
/// Keyboard, mouse, touch and four gamepads, read into the input snapshot once per step. Player 1 steers with
/// W/A/S/D or gamepad 1's left stick and fires with left Ctrl, F or gamepad 1's A; player 2 steers with the
/// arrow keys or gamepad 2 and fires with right Ctrl, Enter or gamepad 2's A; player 3 (a party match) steers
/// with I/J/K/L or gamepad 3 and fires with O, right Shift or gamepad 3's A; player 4 plays on gamepad 4; a
/// gamepad's Start is P (pause). Keys are counted as presses between polls (<see cref="PolledButton"/>), not
/// only read as held, so a tap shorter than a frame is not lost. One poll is one input snapshot.
///
/// This is where a press starts its way to a tank:
/// 1. here, once per drawn frame: each seat's keys and pad stick become one push on the screen
///    (<see cref="StickMapping"/>: "Horizontal1"/"Vertical1", …, W or stick-up is "up the screen"), its fire keys
///    and pad button "Fire1", …; the mouse and fingers become pointers. All into the window's own snapshot;
/// 2. <see cref="TickInput.Capture(InputState, System.Numerics.Vector2, bool)"/> takes that snapshot as one
///    reading, and <see cref="TickInputCollector"/> gathers the frames' readings into the next tick's input, so
///    a tap between two ticks reaches one of them;
/// 3. at the start of each tick <see cref="TickInputSource"/> writes that tick's input into the engine's
///    snapshot; the <see cref="ReplayRecorder"/> in front of it records the tick (a replay, an online match or
///    the bots put their ticks in at this same point);
/// 4. the engine hands the pointers to the on-screen widgets: a finger on a stick is handed to the seat's
///    controls (<c>Bankshot.Game.SeatControls</c>), a finger on a fire button holds it;
/// 5. <c>SeatControls</c>, the one place that makes sticks, turns each seat's push (through the match camera's
///    yaw) or finger into that seat's stick, once per frame;
/// 6. the tank steers by its seat's stick (<c>Complete.TankMovement</c>) and fires on its fire button or key
///    (<c>Complete.TankShooting</c>); the on-screen stick only shows the stick.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    /// <summary>The mouse's pointer id; fingers use their own ids above <see cref="TouchIdBase"/>.</summary>
    public const int MousePointer = 0;
    public const int TouchIdBase = 100;
    /// <summary>"Mouse X" per window pixel moved: a fast flick of a few hundred pixels reads as a few units.</summary>
    public const float MouseAxisPerPixel = 0.05f;

    internal static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();
    /// <summary>Index into <see cref="KeyMap"/> of each raylib key code, or -1.</summary>
    private static readonly int[] RaylibToMap = BuildReverseMap();
    private readonly IInputDevice _device;
    private readonly PolledButton[] _keys = new PolledButton[KeyMap.Length];
    private readonly int[] _presses = new int[KeyMap.Length];
    private readonly bool[] _held = new bool[KeyMap.Length];
    private PolledButton _mouse;
    private readonly List<int> _touchIds = new();
    private readonly List<int> _seen = new();

    /// <summary>The window's size in screen pixels this frame (set by the host before each step).</summary>
    public Vector2 Window { get; set; } = new(1280, 720);
    /// <summary>Height of the screen canvas in reference pixels this frame (the engine's UI decides it).</summary>
    public float CanvasHeight { get; set; } = UiSpace.ReferenceHeight;

    /// <summary>Every key that went down since the poll before the last, in order, as the device names it (a watcher's timeline keys).</summary>
    public IReadOnlyList<KeyboardKey> KeysPressed => _keysPressed;
    private readonly List<KeyboardKey> _keysPressed = new();
    /// <summary>Where the left button went down in the last poll, in window pixels; null when it did not.</summary>
    public Vector2? MousePressedAt { get; private set; }

    public DesktopInput(IInputDevice? device = null) => _device = device ?? new RaylibInputDevice();

    private static int[] BuildReverseMap()
    {
        int size = 0;
        foreach (var (_, k) in KeyMap) size = Math.Max(size, (int)k + 1);
        var map = new int[size];
        Array.Fill(map, -1);
        for (int i = 0; i < KeyMap.Length; i++) map[(int)KeyMap[i].raylib] = i;
        return map;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.Period, KeyboardKey.Period), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Minus, KeyboardKey.Minus),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Poll(InputState input)
    {
        // Presses since the last poll, from the device's queue: a key tapped and let go between two polls
        // is in the queue though it is no longer down.
        Array.Clear(_presses);
        _keysPressed.Clear();
        for (int guard = 0; guard < 64; guard++)
        {
            var k = _device.NextKeyPressed();
            if (k == KeyboardKey.Null) break;
            _keysPressed.Add(k);
            int at = (int)k;
            if (at >= 0 && at < RaylibToMap.Length && RaylibToMap[at] >= 0) _presses[RaylibToMap[at]]++;
        }
        for (int i = 0; i < KeyMap.Length; i++)
        {
            _held[i] = _keys[i].Next(_device.IsKeyDown(KeyMap[i].raylib), _presses[i]);
            input.SetKey(KeyMap[i].key, _held[i]);
        }

        // A gamepad's Start button pauses, as P does on the keyboard.
        bool start = false;
        for (int pad = 0; pad < 4; pad++) start |= _device.IsPadAvailable(pad) && _device.IsPadButtonDown(pad, GamepadButton.MiddleRight);
        if (start) input.SetKey(Key.P, true);
        int pads = 0;
        for (int pad = 0; pad < 4; pad++) if (_device.IsPadAvailable(pad)) pads++;
        input.ConnectedPads = pads;

        bool pad1A = _device.IsPadAvailable(0) && _device.IsPadButtonDown(0, GamepadButton.RightFaceDown);
        bool pad2A = _device.IsPadAvailable(1) && _device.IsPadButtonDown(1, GamepadButton.RightFaceDown);
        input.SetButton("Fire1", Held(KeyboardKey.LeftControl) || Held(KeyboardKey.F) || pad1A);
        input.SetButton("Fire2", Held(KeyboardKey.RightControl) || Held(KeyboardKey.Enter) || Held(KeyboardKey.KpEnter) || pad2A);

        var p1 = StickMapping.Combine(Held(KeyboardKey.A), Held(KeyboardKey.D), Held(KeyboardKey.W), Held(KeyboardKey.S), Stick(0));
        var p2 = StickMapping.Combine(Held(KeyboardKey.Left), Held(KeyboardKey.Right), Held(KeyboardKey.Up), Held(KeyboardKey.Down), Stick(1));
        input.SetAxis("Horizontal1", p1.X);
        input.SetAxis("Vertical1", p1.Y);
        input.SetAxis("Horizontal2", p2.X);
        input.SetAxis("Vertical2", p2.Y);
        // Seats 3 and 4 of a party match: right of player 1's hand and left of player 2's, no key shared.
        var p3 = StickMapping.Combine(Held(KeyboardKey.J), Held(KeyboardKey.L), Held(KeyboardKey.I), Held(KeyboardKey.K), Stick(2));
        input.SetAxis(TickInput.Horizontal3, p3.X);
        input.SetAxis(TickInput.Vertical3, p3.Y);
        input.SetButton(TickInput.Fire3, Held(KeyboardKey.O) || Held(KeyboardKey.RightShift) || PadA(2));
        var p4 = StickMapping.Combine(false, false, false, false, Stick(3));
        input.SetAxis(TickInput.Horizontal4, p4.X);
        input.SetAxis(TickInput.Vertical4, p4.Y);
        input.SetButton(TickInput.Fire4, PadA(3));

        var delta = _device.MouseDelta;
        input.SetAxis("Mouse X", delta.X * MouseAxisPerPixel);
        input.SetAxis("Mouse Y", -delta.Y * MouseAxisPerPixel);

        PollPointers(input);
    }

    /// <summary>A key as the game sees it at this poll (a quick tap reads as held for one poll).</summary>
    private bool Held(KeyboardKey key)
    {
        int at = (int)key;
        int i = at >= 0 && at < RaylibToMap.Length ? RaylibToMap[at] : -1;
        return i >= 0 && _held[i];
    }

    private bool PadA(int pad) => _device.IsPadAvailable(pad) && _device.IsPadButtonDown(pad, GamepadButton.RightFaceDown);

    private Vector2 Stick(int pad)
    {
        if (!_device.IsPadAvailable(pad)) return Vector2.Zero;
        return new Vector2(_device.PadAxis(pad, GamepadAxis.LeftX), _device.PadAxis(pad, GamepadAxis.LeftY));
    }

    private void PollPointers(InputState input)
    {
        var mouse = _device.MousePosition;
        // The button's pressed edge as well as its state, so a press that began and ended within the last poll
        // still reaches the widget under the mouse (as far as the device reports it).
        bool wasDown = _mouse.Reported;
        bool mouseDown = _mouse.Next(_device.IsMouseDown, _device.MousePresses);
        MousePressedAt = mouseDown && !wasDown ? mouse : null;
        input.SetPointer(MousePointer, UiSpace.WindowToReference(mouse, Window, CanvasHeight), mouseDown);

        // Fingers. On a desktop without a touch screen raylib reports the pressed mouse as one touch at the
        // mouse's place; that one is already the mouse pointer.
        _seen.Clear();
        int count = _device.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var pos = _device.TouchPosition(i);
            if (count == 1 && Vector2.DistanceSquared(pos, mouse) < 1f) continue;
            int id = TouchIdBase + Math.Max(0, _device.TouchId(i));
            _seen.Add(id);
            input.SetPointer(id, UiSpace.WindowToReference(pos, Window, CanvasHeight), true, touch: true);
        }
        for (int i = _touchIds.Count - 1; i >= 0; i--)
        {
            if (_seen.Contains(_touchIds[i])) continue;
            input.RemovePointer(_touchIds[i]);
            _touchIds.RemoveAt(i);
        }
        for (int i = 0; i < _seen.Count; i++)
            if (!_touchIds.Contains(_seen[i])) _touchIds.Add(_seen[i]);
    }
}
