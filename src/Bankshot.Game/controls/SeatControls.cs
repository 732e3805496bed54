using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Every seat's stick and fire button in a match: the one place where keys, gamepads and fingers become the
/// stick a tank steers by. A seat's tank reads <see cref="Stick"/> and nothing else; the on-screen sticks only
/// show it and hand their finger in.
///
/// Each seat's keys and pad arrive as one push on the named axes ("Horizontal1", "Vertical1", …): a direction
/// on the screen, W or stick-up meaning "go up the screen". A tank takes its heading from where its stick sits
/// on the circle, so a push is turned into the stick a finger would have to hold for the tank to go that way on
/// screen, whatever way the match camera looks. A finger on a seat's on-screen stick takes it from the keys
/// while it stays down. Every frame the sticks are published here; a reader earlier in the frame sees the last
/// frame's sticks.
///
/// All of it is plain fields indexed by player number (index 0 unused), so a saved match holds it like any
/// other behaviour.
/// </summary>
public partial class SeatControls : Behaviour
{
    [ClassSlot] public static partial SeatControls? Current { get; set; }

    /// <summary>Pad sticks rest a little off centre: a push no longer than this counts as released.</summary>
    public const float KeyDeadZone = 0.2f;

    /// <summary>Seats with a stick this match: players 1 and 2 always, 3 and 4 in a party match on one screen.</summary>
    public int seat_count = 2;
    /// <summary>Each seat's published stick: each axis −1 to 1, the pair inside the unit circle.</summary>
    public Vector2[] sticks = new Vector2[Seats.Most + 1];
    /// <summary>Where each seat's stick sits now; published at this frame's step.</summary>
    public Vector2[] points = new Vector2[Seats.Most + 1];
    /// <summary>The pointer holding each seat's on-screen stick, or −1 while no finger is on it.</summary>
    public int[] fingers = { -1, -1, -1, -1, -1 };
    /// <summary>The seat's keys or pad held its stick last frame (letting go rests it once).</summary>
    public bool[] keyed = new bool[Seats.Most + 1];
    /// <summary>
    /// A seat whose on-screen controls are put away between rounds: its stick keeps what it last said until they
    /// are back, and comes back at rest.
    /// </summary>
    public bool[] put_away = new bool[Seats.Most + 1];
    /// <summary>Each seat's on-screen fire button (players 1 and 2 have one).</summary>
    public press_controller?[] fire_buttons = new press_controller?[Seats.Most + 1];

    private readonly Camera?[] _cameras = new Camera?[Seats.Most + 1];

    /// <summary>The seat a player number plays in: 1, 3 and 4 are their own, any other number reads as player 2.</summary>
    public static int SeatOf(int player) => player is 1 or 3 or 4 ? player : 2;

    /// <summary>Whether the player's seat has a stick this match.</summary>
    public bool HasStick(int player) => SeatOf(player) <= seat_count;

    /// <summary>The stick the player's tank steers by, as published this frame.</summary>
    public Vector2 Stick(int player) => sticks[SeatOf(player)];

    /// <summary>Where the player's stick sits now (what the on-screen knob shows).</summary>
    public Vector2 Point(int player) => points[SeatOf(player)];

    /// <summary>Puts the player's stick at <paramref name="point"/> (a finger's place on the stick's circle).</summary>
    public void Put(int player, Vector2 point) => points[SeatOf(player)] = point;

    public bool HeldByFinger(int player) => fingers[SeatOf(player)] >= 0;

    /// <summary>A finger went down on the player's on-screen stick: it holds the stick until it lifts.</summary>
    public void Hold(int player, int pointer) => fingers[SeatOf(player)] = pointer;

    /// <summary>The finger lifted (or slid off): the stick rests.</summary>
    public void Release(int player)
    {
        int seat = SeatOf(player);
        fingers[seat] = -1;
        points[seat] = Vector2.Zero;
    }

    /// <summary>The player's on-screen controls are hidden: the stick stands still until <see cref="BringBack"/>.</summary>
    public void PutAway(int player) => put_away[SeatOf(player)] = true;

    /// <summary>The player's on-screen controls are shown again, their stick at rest.</summary>
    public void BringBack(int player)
    {
        Release(player);
        put_away[SeatOf(player)] = false;
    }

    /// <summary>The player's on-screen fire button, or null for a seat without one.</summary>
    public press_controller? FireButton(int player) => fire_buttons[SeatOf(player)];

    protected override void Created() { Current = this; }

    protected override void EveryFrame()
    {
        int last = Math.Clamp(seat_count, 0, Seats.Most);
        for (int seat = 1; seat <= last; seat++)
        {
            if (put_away[seat]) continue;
            if (fingers[seat] < 0) FollowKeys(seat);
            sticks[seat] = points[seat];
        }
    }

    /// <summary>Keys take the stick while they are pushed, and let it go back to rest when released.</summary>
    private void FollowKeys(int seat)
    {
        var push = new Vector2(Input.GetAxis(Seats.Horizontal[seat]), Input.GetAxis(Seats.Vertical[seat]));
        push = new Vector2(Math.Clamp(push.X, -1f, 1f), Math.Clamp(push.Y, -1f, 1f));
        if (push.LengthSquared() > KeyDeadZone * KeyDeadZone)
        {
            points[seat] = StickForPush(seat, push);
            keyed[seat] = true;
        }
        else if (keyed[seat])
        {
            points[seat] = Vector2.Zero;
            keyed[seat] = false;
        }
    }

    /// <summary>The stick that sends the seat's tank the way <paramref name="push"/> points on screen.</summary>
    private Vector2 StickForPush(int seat, Vector2 push)
    {
        var camera = _cameras[seat];
        if (camera == null || camera.IsDestroyed || !camera.Node.ActiveInHierarchy) _cameras[seat] = camera = Camera.Main(Engine);
        float viewYaw = camera != null ? Rotations.YawOf(camera.Node.Rotation) : 0f;
        float screenAngle = MathF.Atan2(push.X, push.Y) * Rotations.Rad2Deg; // 0 up, 90 right
        return StickHeading.StickForHeading(viewYaw + screenAngle);
    }
}
