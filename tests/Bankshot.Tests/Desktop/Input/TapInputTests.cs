/*
 * Drives DesktopInput from a scripted keyboard and mouse and follows short presses from the device
 * to the game. The first test feeds PolledButton alone, the next two read the InputState that a
 * poll fills, and the last two run the real menu scene in a TestWorld. In each case the script
 * sets the device first, and the following poll or frame picks that up.
 */
using System.Numerics;
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Raylib_cs;

namespace Bankshot.Tests.Desktop.Input;

/// <summary>
/// Presses shorter than a frame: the device's queue of presses is read at every poll, so a key that went down
/// and up between two polls still reaches the game, exactly once.
/// </summary>
public sealed class TapInputTests
{
    /// <summary>
    /// A static constructor runs once, before the first test, which is enough because the
    /// registered scenes are shared.
    /// </summary>
    static TapInputTests() => GameContent.RegisterScenes();

    /// <summary>A keyboard and mouse driven by a script, one poll at a time.</summary>
    private sealed class ScriptedDevice : IInputDevice
    {
        /// <summary>
        /// Keys here count as held until a test removes them, whereas Pressed is emptied by
        /// reading. Tap fills only Pressed, so a tapped key never shows as down.
        /// </summary>
        public readonly HashSet<KeyboardKey> Down = new();
        public readonly Queue<KeyboardKey> Pressed = new();
        public bool MouseIsDown { get; set; }
        /// <summary>
        /// Stays set until the test clears it, so each poll in between sees another press.
        /// </summary>
        public bool MouseWasPressed;
        public Vector2 Mouse;

        /// <summary>Down and up again before the next poll.</summary>
        public void Tap(KeyboardKey key) => Pressed.Enqueue(key);

        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
        /// <summary>
        /// Reading takes the press off the queue, and Null tells the reader that nothing is left.
        /// </summary>
        public KeyboardKey NextKeyPressed() => Pressed.Count > 0 ? Pressed.Dequeue() : KeyboardKey.Null;
        public bool IsMouseDown => MouseIsDown;
        public int MousePresses => MouseWasPressed ? 1 : 0;
        public Vector2 MousePosition => Mouse;
        public Vector2 MouseDelta => Vector2.Zero;
        public int TouchCount => 0;
        public Vector2 TouchPosition(int index) => Vector2.Zero;
        public int TouchId(int index) => 0;
        public bool IsPadAvailable(int pad) => false;
        public bool IsPadButtonDown(int pad, GamepadButton button) => false;
        public float PadAxis(int pad, GamepadAxis axis) => 0f;
    }

    /// <summary>
    /// Two taps in one poll (0:2) give 1 0 1 0: the first shows at once, the second waits behind a
    /// poll of release so that the game sees two presses. For the same reason the third poll of
    /// "1:1 1:0 1:1" reads 0 although the key is held, and the new press shows one poll later.
    /// </summary>
    [Theory]
    // held now, presses since the last poll → what the game sees, poll by poll
    [InlineData("tap", "0:1 0:0 0:0", "1 0 0")]
    [InlineData("two taps in one poll", "0:2 0:0 0:0 0:0", "1 0 1 0")]
    [InlineData("a press held over polls", "1:1 1:0 1:0 0:0", "1 1 1 0")]
    [InlineData("let go and pressed again in one poll", "1:1 1:0 1:1 1:0 0:0", "1 1 0 1 0")]
    [InlineData("held without a press seen (focus came back)", "1:0 1:0 0:0", "1 1 0")]
    public void Every_press_shows_as_held_for_at_least_one_poll_and_only_once(string _, string polls, string seen)
    {
        // One button must take the whole row, since it carries waiting presses from one poll to
        // the next.
        var button = new PolledButton();
        var got = new List<string>();
        foreach (var poll in polls.Split(' '))
        {
            var parts = poll.Split(':');
            got.Add(button.Next(parts[0] == "1", int.Parse(parts[1])) ? "1" : "0");
        }
        Assert.Equal(seen, string.Join(' ', got));
    }

    [Fact]
    public void An_instant_fire_tap_holds_the_fire_button_for_one_poll()
    {
        var device = new ScriptedDevice();
        var input = new DesktopInput(device);
        var state = new InputState();

        device.Tap(KeyboardKey.F);
        // BeginFrame goes before each Poll, because GetKeyDown and GetKeyUp report a change from
        // the frame before.
        state.BeginFrame();
        input.Poll(state);
        Assert.True(state.GetButton("Fire1"));
        Assert.True(state.GetKeyDown(Key.F));

        state.BeginFrame();
        input.Poll(state);
        // By now the queue is empty and the key is not down, so the release falls on the second
        // poll.
        Assert.False(state.GetButton("Fire1"));
        Assert.True(state.GetKeyUp(Key.F));
    }

    [Theory]
    [InlineData(KeyboardKey.O)]
    [InlineData(KeyboardKey.RightShift)]
    public void Player_3_fires_with_O_or_right_Shift_and_drives_with_I_J_K_L(KeyboardKey fire)
    {
        var device = new ScriptedDevice();
        var input = new DesktopInput(device);
        var state = new InputState();

        device.Tap(fire);
        // The driving keys are held while the fire key is merely tapped, so one poll has to
        // combine both sources.
        device.Down.Add(KeyboardKey.I);
        device.Down.Add(KeyboardKey.L);
        state.BeginFrame();
        input.Poll(state);
        Assert.True(state.GetButton("Fire3"));
        Assert.False(state.GetButton("Fire1") || state.GetButton("Fire2"));
        // The bound is 0.5 and not 1 because two keys make a diagonal, and one of unit length
        // measures about 0.71 on each axis.
        Assert.True(state.GetAxis("Vertical3") > 0.5f && state.GetAxis("Horizontal3") > 0.5f);
        Assert.Equal(0f, state.GetAxis("Vertical1"));
        Assert.Equal(0f, state.GetAxis("Horizontal2"));
        // Through the tick input, as the window hands it to the game.
        var tick = TickInput.Capture(state, new Vector2(1280, 720), false);
        Assert.True(tick.Player3.Fire);
        Assert.True(tick.Player3.Y > 0.5f);
    }

    [Fact]
    public void Instant_taps_on_the_menu_each_step_the_colour_once_and_start_the_match()
    {
        var device = new ScriptedDevice();
        var w = new TestWorld();
        w.Engine.InputSource = new DesktopInput(device);
        w.Engine.Scenes.LoadNow("MobilMenu");
        w.Frames(3);
        var picker = w.Engine.FindFirst<select_color>()!;
        // The steps are counted from whatever colour the menu starts on.
        int start = picker.p1_count;

        // Three taps of D, two of them between the same two polls.
        device.Tap(KeyboardKey.D);
        w.Frames(1);
        device.Tap(KeyboardKey.D);
        device.Tap(KeyboardKey.D);
        // The two taps need three frames, for press, release and press; the others are slack.
        w.Frames(6);
        // The count wraps at the end of the list: with 5 colours and a start of 4, three steps
        // land on 2.
        Assert.Equal((start + 3) % picker.colors.Count, picker.p1_count);

        device.Tap(KeyboardKey.Two);
        Assert.True(w.Until(() => w.Engine.Scenes.ActiveSceneName == "2Player", 3f));
    }

    [Fact]
    public void A_click_whose_press_the_device_reports_reaches_the_button()
    {
        var device = new ScriptedDevice();
        var w = new TestWorld();
        // The window has the size of the UI's reference area, so one pixel is one UI unit and the
        // mouse position needs no scaling.
        var input = new DesktopInput(device) { Window = new Vector2(1920, 1080) };
        w.Engine.InputSource = input;
        w.Engine.Scenes.LoadNow("MobilMenu");
        w.Frames(3);
        var difficulty = w.Engine.FindFirst<select_AI_difficulty>()!;
        var button = FindNode(w.Engine, "OnePlayer")!;
        var (min, size) = button.GetComponent<UIRect>()!.WorldRect();
        var centre = min + size / 2;
        // UI y runs up from the bottom and mouse y down from the top, so a centre at 300 becomes
        // 780.
        device.Mouse = new Vector2(centre.X, 1080 - centre.Y);

        Assert.True(w.Until(() => w.Engine.Ui.HitTest(centre)?.Name == "OnePlayer", 3f)); // the fade-in has cleared
        // Pressed and released between two polls: the device still reports the press edge.
        device.MouseWasPressed = true;
        // MouseIsDown stays false throughout, so the press edge is the only sign of the click.
        // This frame takes the press, and the two after it let the release arrive.
        w.Frames(1);
        device.MouseWasPressed = false;
        w.Frames(2);
        Assert.True(difficulty.open);
    }

    private static Node? FindNode(Engine e, string name)
    {
        Node? found = null;
        // The visit goes on after a match, so the null check keeps the first one. Inactive nodes
        // of the same name are passed over, and null comes back when nothing fits.
        e.VisitNodes(n => { if (found == null && n.Name == name && n.ActiveInHierarchy) found = n; });
        return found;
    }
}
