using System.Numerics;
using Raylib_cs;

namespace Bankshot.Desktop;

/// <summary>
/// What the desktop input reads from the devices at a poll: held keys and the queue of key presses since the
/// last poll, the mouse with its pressed and released edges, fingers and gamepads. Raylib is one such device;
/// a test hands in a scripted one.
/// </summary>
public interface IInputDevice
{
    bool IsKeyDown(KeyboardKey key);
    /// <summary>The next key that went down since the last poll (each press once, even one already let go), or <see cref="KeyboardKey.Null"/>.</summary>
    KeyboardKey NextKeyPressed();
    bool IsMouseDown { get; }
    /// <summary>Times the left button went down over the window since the last poll (a click already let go included).</summary>
    int MousePresses { get; }
    Vector2 MousePosition { get; }
    Vector2 MouseDelta { get; }
    int TouchCount { get; }
    Vector2 TouchPosition(int index);
    int TouchId(int index);
    bool IsPadAvailable(int pad);
    bool IsPadButtonDown(int pad, GamepadButton button);
    float PadAxis(int pad, GamepadAxis axis);
}

/// <summary>
/// The devices as raylib sees them after its event poll at the end of the last frame; on X11 the left button's
/// presses are counted from the X server's own events as well, since raylib keeps only the button's state.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice, IDisposable
{
    private readonly X11ButtonPresses? _x11 = X11ButtonPresses.TryOpen();

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public KeyboardKey NextKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();
    public bool IsMouseDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public int MousePresses
    {
        get
        {
            // Always drained, so presses the X server reported earlier never pile up.
            int raw = _x11?.TakeLeftPresses() ?? 0;
            // A press raylib saw itself counts once, from raylib; the X server's count stands in only for a
            // click raylib missed altogether (down and up between two of its polls), over the game's window.
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) return 1;
            if (_x11 == null || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left)) return 0;
            return Raylib.IsCursorOnScreen() ? raw : 0;
        }
    }

    public void Dispose() => _x11?.Dispose();
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public Vector2 MouseDelta => Raylib.GetMouseDelta();
    public int TouchCount => Raylib.GetTouchPointCount();
    public Vector2 TouchPosition(int index) => Raylib.GetTouchPosition(index);
    public int TouchId(int index) => Raylib.GetTouchPointId(index);
    public bool IsPadAvailable(int pad) => Raylib.IsGamepadAvailable(pad);
    public bool IsPadButtonDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);
    public float PadAxis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
}
