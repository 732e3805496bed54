using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The holder of both players' on-screen controls, found through the class-wide <see cref="mc"/>; the round
/// loop shows and hides <see cref="control_panel"/> as a whole. The sticks the tanks steer by are kept by
/// <see cref="SeatControls"/>; these widgets show them and take the fingers.
/// </summary>
public partial class mobile_controller : Behaviour
{
    [ClassSlot] public static partial mobile_controller? mc { get; set; }

    public control1 p1 = new();
    public control2 p2 = new();
    /// <summary>Parent of every touch control.</summary>
    public Node? control_panel;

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
