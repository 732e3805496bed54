using System.Numerics;
using Bankshot.Platform;
using Raylib_cs;

namespace Bankshot.Desktop;

/// <summary>
/// Keyboard, mouse, touch and two gamepads, read into the input snapshot once per step. Player 1 steers with
/// W/A/S/D or gamepad 1's left stick and fires with left Ctrl, F or gamepad 1's A; player 2 steers with the
/// arrow keys or gamepad 2 and fires with right Ctrl, Enter or gamepad 2's A; a gamepad's Start is P (pause). These drive the same named axes
/// and buttons the on-screen joystick and fire button publish, so the game reads one input path.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    /// <summary>The mouse's pointer id; fingers use their own ids above <see cref="TouchIdBase"/>.</summary>
    public const int MousePointer = 0;
    public const int TouchIdBase = 100;
    /// <summary>"Mouse X" per window pixel moved: a fast flick of a few hundred pixels reads as a few units.</summary>
    public const float MouseAxisPerPixel = 0.05f;

    internal static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();
    private readonly List<int> _touchIds = new();
    private readonly List<int> _seen = new();

    /// <summary>The window's size in screen pixels this frame (set by the host before each step).</summary>
    public Vector2 Window { get; set; } = new(1280, 720);
    /// <summary>Height of the screen canvas in reference pixels this frame (the engine's UI decides it).</summary>
    public float CanvasHeight { get; set; } = UiSpace.ReferenceHeight;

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
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Poll(InputState input)
    {
        for (int i = 0; i < KeyMap.Length; i++) input.SetKey(KeyMap[i].key, Raylib.IsKeyDown(KeyMap[i].raylib));

        // A gamepad's Start button pauses, as P does on the keyboard.
        bool start = (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight))
            || (Raylib.IsGamepadAvailable(1) && Raylib.IsGamepadButtonDown(1, GamepadButton.MiddleRight));
        if (start) input.SetKey(Key.P, true);

        bool pad1A = Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
        bool pad2A = Raylib.IsGamepadAvailable(1) && Raylib.IsGamepadButtonDown(1, GamepadButton.RightFaceDown);
        input.SetButton("Fire1", Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.F) || pad1A);
        input.SetButton("Fire2", Raylib.IsKeyDown(KeyboardKey.RightControl) || Raylib.IsKeyDown(KeyboardKey.Enter)
            || Raylib.IsKeyDown(KeyboardKey.KpEnter) || pad2A);

        var p1 = StickMapping.Combine(Raylib.IsKeyDown(KeyboardKey.A), Raylib.IsKeyDown(KeyboardKey.D),
            Raylib.IsKeyDown(KeyboardKey.W), Raylib.IsKeyDown(KeyboardKey.S), Stick(0));
        var p2 = StickMapping.Combine(Raylib.IsKeyDown(KeyboardKey.Left), Raylib.IsKeyDown(KeyboardKey.Right),
            Raylib.IsKeyDown(KeyboardKey.Up), Raylib.IsKeyDown(KeyboardKey.Down), Stick(1));
        input.SetAxis("Horizontal1", p1.X);
        input.SetAxis("Vertical1", p1.Y);
        input.SetAxis("Horizontal2", p2.X);
        input.SetAxis("Vertical2", p2.Y);

        var delta = Raylib.GetMouseDelta();
        input.SetAxis("Mouse X", delta.X * MouseAxisPerPixel);
        input.SetAxis("Mouse Y", -delta.Y * MouseAxisPerPixel);

        PollPointers(input);
    }

    private static Vector2 Stick(int pad)
    {
        if (!Raylib.IsGamepadAvailable(pad)) return Vector2.Zero;
        return new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
    }

    private void PollPointers(InputState input)
    {
        var mouse = Raylib.GetMousePosition();
        input.SetPointer(MousePointer, UiSpace.WindowToReference(mouse, Window, CanvasHeight), Raylib.IsMouseButtonDown(MouseButton.Left));

        // Fingers. On a desktop without a touch screen raylib reports the pressed mouse as one touch at the
        // mouse's place; that one is already the mouse pointer.
        _seen.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            var pos = Raylib.GetTouchPosition(i);
            if (count == 1 && Vector2.DistanceSquared(pos, mouse) < 1f) continue;
            int id = TouchIdBase + Math.Max(0, Raylib.GetTouchPointId(i));
            _seen.Add(id);
            input.SetPointer(id, UiSpace.WindowToReference(pos, Window, CanvasHeight), true);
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
