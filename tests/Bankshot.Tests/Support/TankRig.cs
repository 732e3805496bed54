using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Support;

/// <summary>
/// The smallest world a tank needs: the seats' controls and the touch-control holder with both sticks and fire
/// buttons (keys mapped as in a match), a projectile holder, and tanks built on demand.
/// </summary>
public sealed class TankRig : IDisposable
{
    public TankRig(int seed = 1)
    {
        World = new TestWorld(seed);
        var holder = Engine.CreateNode("MobileController");
        holder.AddComponent<Canvas>();
        Seats = holder.AddComponent<SeatControls>();
        Controls = holder.AddComponent<mobile_controller>();
        Controls.control_panel = Engine.CreateNode("ControlPanel", holder);
        Controls.p1.joy = Stick("Joystick1", new Vector2(200, 200), 1);
        Controls.p2.joy = Stick("Joystick2", new Vector2(1700, 880), 2);
        Controls.p1.fire_bt = FireButton("Fire1", new Vector2(500, 150));
        Controls.p2.fire_bt = FireButton("Fire2", new Vector2(1400, 930));
        Seats.fire_buttons[1] = Controls.p1.fire_bt.GetComponent<press_controller>();
        Seats.fire_buttons[2] = Controls.p2.fire_bt.GetComponent<press_controller>();
        GameManager.bullet_parent = Engine.CreateNode("bullet_parent");
    }

    public TestWorld World { get; }
    public Engine Engine => World.Engine;
    public mobile_controller Controls { get; }
    /// <summary>Where the keys and fingers become each seat's stick.</summary>
    public SeatControls Seats { get; }

    /// <summary>A tank from the match's template, set up for a player and ready to drive and fire.</summary>
    public Node ContentTank(int player = 1, Vector3? at = null)
    {
        var tank = Engine.Instantiate(player == 1 ? TankContent.Player1 : TankContent.Player2, at ?? Vector3.Zero, Quaternion.Identity);
        var record = new TankManager { m_Instance = tank, m_PlayerNumber = player };
        record.Setup();
        record.EnableControl();
        World.Frames(1);
        return tank;
    }

    private Joystick Stick(string name, Vector2 centre, int seat)
    {
        var bg = Engine.CreateNode(name, Controls.control_panel);
        bg.Position = new Vector3(centre, 0);
        var bgRect = bg.AddComponent<UIRect>();
        bgRect.Size = new Vector2(300, 300);
        var knob = Engine.CreateNode("Knob", bg);
        var knobRect = knob.AddComponent<UIRect>();
        knobRect.Size = new Vector2(100, 100);
        return bg.AddComponent<Joystick>(j =>
        {
            j.Background = bgRect;
            j.Knob = knobRect;
            j.offset = 1f;
            j.seat = seat;
        });
    }

    private Button FireButton(string name, Vector2 centre)
    {
        var n = Engine.CreateNode(name, Controls.control_panel);
        n.Position = new Vector3(centre, 0);
        n.AddComponent<UIRect>().Size = new Vector2(200, 200);
        n.AddComponent<Image>();
        n.AddComponent<press_controller>(p => p.input_button = name);
        return n.AddComponent<Button>();
    }

    public void Dispose() => World.Dispose();
}
