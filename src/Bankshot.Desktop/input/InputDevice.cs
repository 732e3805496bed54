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
            if (_x11 == null) return Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0;
            // The X server reports presses anywhere on the display: only those over the game's window count.
            int presses = _x11.TakeLeftPresses();
            return Raylib.IsCursorOnScreen() ? presses : 0;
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
