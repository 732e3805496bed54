using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Whether a fire button is held. A finger sets and clears <see cref="pressed"/>; while no finger is on the
/// button, the player's named fire button (<see cref="input_button"/>, "Fire1" or "Fire2") holds it instead,
/// so keys and gamepads fire exactly as a finger does.
/// </summary>
public class press_controller : Behaviour, IPointerDown, IPointerUp
{
    public bool pressed;
    public string? input_button;

    private int _finger = -1;
    private bool _keyHeld;

    public void OnPointerDown(PointerEvent e)
    {
        _finger = e.PointerId;
        pressed = true;
    }

    public void OnPointerUp(PointerEvent e)
    {
        _finger = -1;
        pressed = false;
    }

    protected override void EveryFrame()
    {
        if (_finger >= 0 || input_button == null) return;
        bool held = Input.GetButton(input_button);
        // Follow the button's edges only, so a round start that clears the flag is not undone by a key
        // that merely stays down; a key held through the start fires once it is pressed again.
        if (held != _keyHeld) pressed = held;
        _keyHeld = held;
    }
}
