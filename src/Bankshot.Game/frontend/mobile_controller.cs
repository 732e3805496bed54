using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The holder of both players' on-screen controls. Tanks find their joystick and fire button through
/// the class-wide <see cref="mc"/>; the round loop shows and hides <see cref="control_panel"/> as a whole.
/// </summary>
public partial class mobile_controller : Behaviour
{
    [ClassSlot] public static partial mobile_controller? mc { get; set; }

    public control1 p1 = new();
    public control2 p2 = new();
    /// <summary>Parent of every touch control.</summary>
    public Node? control_panel;
    /// <summary>Seats 3 and 4 of a party match: sticks their keys and pads turn, with nothing on screen to touch.</summary>
    public Joystick? p3_joy, p4_joy;

    /// <summary>The stick a player's tank steers by.</summary>
    public Joystick? Stick(int player) => player switch { 1 => p1.joy, 3 => p3_joy, 4 => p4_joy, _ => p2.joy };

    protected override void Created() { mc = this; }

    protected override void BeforeFirstFrame()
    {
        control_panel?.SetActive(true);
    }
}

/// <summary>Player 1's controls.</summary>
public class control1
{
    public Joystick? joy;
    public Button? fire_bt;
}

/// <summary>Player 2's controls.</summary>
public class control2
{
    public Joystick? joy;
    public Button? fire_bt;
}
