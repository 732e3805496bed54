/*
 * Plays real matches and reads the node tree to see what is shown around the arena: the touch
 * sticks, the cards listing each player's keys and the marks for a held weapon. Each test builds a
 * MatchWorld, sets pointers, axes, pads or a tank's weapon directly, and steps frames so that the
 * screen can follow. UntilPlay comes first where the test needs a running round; the key cards are
 * read before it, because play hides them. The touch controls are reached through the static
 * mobile_controller.mc, which belongs to the running match.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Frontend;

/// <summary>What a newcomer sees around the arena: touch controls only for touch, the keys, the weapon held.</summary>
public class MatchScreenTests
{
    /// <summary>
    /// Finds the first node of that name in visiting order, hidden ones included, so a test can
    /// fetch a node and then assert that it is inactive. A missing node throws here rather than
    /// giving null.
    /// </summary>
    private static Node Shown(Engine e, string name)
    {
        Node? found = null;
        e.VisitNodes(n => { if (found == null && n.Name == name) found = n; });
        return found ?? throw new Xunit.Sdk.XunitException("no node " + name);
    }

    /// <summary>
    /// Both parts count: the node must be active up its whole parent chain and its Image enabled. A
    /// stick that is not drawn can still take a press, as the next test shows.
    /// </summary>
    private static bool Drawn(Node stick) => stick.ActiveInHierarchy && stick.GetComponent<Image>()!.Enabled;

    [Fact]
    public void Touch_controls_appear_for_a_press_on_the_play_area_and_go_when_keys_drive()
    {
        using var m = new MatchWorld();
        var e = m.Engine;
        m.UntilPlay();
        var stick = m.Gm.m_Tanks.Count > 0 ? mobile_controller.mc!.p1.joy!.Node : null!;
        var p2Label = mobile_controller.mc!.p2.fire_bt!.Node.Find("Label")!;
        Assert.False(Drawn(stick));                                  // a desktop starts without them

        var playArea = new Vector2(e.Ui.CanvasSize.X / 2, e.Ui.CanvasSize.Y / 2);
        // No widget lies under the centre of the canvas, so what brings the controls up is a press
        // on open ground and not a button's own handler.
        Assert.Null(e.Ui.HitTest(playArea));
        e.Input.SetPointer(0, playArea, true);                       // the mouse
        m.World.Frames(1);
        // Press and release each get a frame of their own, and the check comes after the release:
        // the controls stay up once the pointer is let go.
        e.Input.SetPointer(0, playArea, false);
        m.World.Frames(1);
        Assert.True(Drawn(stick));
        Assert.Equal(Quaternion.Identity, p2Label.LocalRotation);    // upright for a mouse

        e.Input.SetAxis("Horizontal1", 1f);                          // W A S D drive
        m.World.Frames(1);
        // The axis goes back to zero before the next frame, so that the keys are no longer driving
        // when the finger lands.
        e.Input.SetAxis("Horizontal1", 0f);
        Assert.False(Drawn(stick));

        e.Input.SetPointer(105, playArea, true, touch: true);        // a finger
        m.World.Frames(1);
        // The finger presses the same point as the mouse did; only the touch flag differs, and
        // that decides whether player 2's label is turned.
        Assert.True(Drawn(stick));
        Assert.NotEqual(Quaternion.Identity, p2Label.LocalRotation); // turned to face across the table
    }

    [Fact]
    public void A_press_on_an_unseen_stick_drives_at_once_and_brings_the_controls_up()
    {
        using var m = new MatchWorld();
        var e = m.Engine;
        m.UntilPlay();
        var joy = mobile_controller.mc!.p1.joy!;
        e.Ui.Layout(); // where the drawn frame shows it
        var (min, size) = joy.Background!.WorldRect();
        // The point is halfway along x and at the far end of y: a 200 by 200 rectangle starting at
        // (100, 100) would give (200, 300). Y grows upwards here, so this reads as a positive
        // Vertical.
        e.Input.SetPointer(0, min + size * new Vector2(0.5f, 1f), true); // top edge of the stick: straight up
        m.World.Frames(2);
        Assert.True(joy.Vertical > 0.9f);
        Assert.True(Drawn(joy.Node));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void The_first_round_start_shows_each_players_keys_and_play_hides_them(bool onePlayer, int pads)
    {
        using var m = new MatchWorld(onePlayer: onePlayer);
        var e = m.Engine;
        e.Input.ConnectedPads = pads;
        m.World.Frames(2);
        var p1 = Shown(e, "Player1Keys");
        Assert.True(p1.ActiveInHierarchy);
        var p1Text = p1.Find("Keys")!.GetComponent<Label>()!.Text;
        Assert.Contains("W A S D", p1Text);
        Assert.Contains("left Ctrl", p1Text);
        // Each player's pad is named only once enough are connected: one pad adds "pad 1" to the
        // first card, and "pad 2" needs two.
        Assert.Equal(pads >= 1, p1Text.Contains("pad 1"));
        // Shown would throw for a missing node, so the absence of the second card is asked through
        // Find.
        if (onePlayer) Assert.Null(e.Find("Player2Keys"));
        else
        {
            var p2Text = Shown(e, "Player2Keys").Find("Keys")!.GetComponent<Label>()!.Text;
            Assert.Contains("arrow keys", p2Text);
            Assert.Contains("right Ctrl", p2Text);
            Assert.Equal(pads >= 2, p2Text.Contains("pad 2"));
        }
        // No card hides the tank it explains: each stands in the half of the picture its tank is not in.
        var cam = Camera.Main(e)!;
        for (int i = 0; i < (onePlayer ? 1 : 2); i++)
        {
            var card = Shown(e, i == 0 ? "Player1Keys" : "Player2Keys").GetComponent<UIRect>()!;
            // The tank's offset from the camera, measured along the camera's up axis, gives its
            // half of the picture: a result of -4 means the lower half, so the card must have a
            // positive Y.
            bool tankLow = Vector3.Dot(m.Tank(i).Position - cam.Node.Position, cam.Node.Up) < 0;
            Assert.Equal(tankLow, card.AnchoredPosition.Y > 0);
        }

        m.UntilPlay();
        m.World.Frames(1);
        Assert.False(p1.ActiveInHierarchy);
        if (onePlayer) return;
        m.Kill(1);
        m.UntilPlay();
        Assert.False(p1.ActiveInHierarchy);                           // round 2's start: the keys are known by now
    }

    [Theory]
    [MemberData(nameof(Bankshot.Tests.Weapons.WeaponCatalogTests.MarkedKinds), MemberType = typeof(Bankshot.Tests.Weapons.WeaponCatalogTests))]
    public void A_held_special_weapon_shows_by_the_tank_and_beside_the_score_until_it_is_spent(TankShooting.bullet_types kind, string sprite)
    {
        using var m = new MatchWorld();
        var e = m.Engine;
        m.UntilPlay();
        m.World.Frames(2); // the weapons' first frame has reset them
        var shooting = m.Gm.m_Tanks[1].m_Shooting!;
        shooting.bullet_type = kind;
        m.World.Frames(1);

        // The two names count differently: HeldWeapon1 carries the tank's index from zero, while
        // P2HeldWeapon carries the player's number from one. Both belong to the same tank.
        var mark = Shown(e, "HeldWeapon1");
        Assert.True(mark.ActiveInHierarchy);
        Assert.Equal(sprite, mark.Find("Icon")!.GetComponent<Image>()!.Sprite);
        var tank = m.Tank(1).Position;
        Assert.True(mark.Position.Y > tank.Y + 1f);                  // over the tank,
        Assert.InRange(Vector3.Distance(mark.Position, tank), 1f, 3f); // and close by
        var score = Shown(e, "P2HeldWeapon");
        Assert.True(score.ActiveInHierarchy);
        Assert.Equal(sprite, score.Find("Icon")!.GetComponent<Image>()!.Sprite);
        Assert.False(Shown(e, "P1HeldWeapon").ActiveInHierarchy);   // player 1 holds nothing

        // Normal stands for an empty hand, so going back to it is how a spent weapon looks to the
        // screen. The nodes fetched earlier are checked again: they are hidden, not replaced.
        shooting.bullet_type = TankShooting.bullet_types.Normal;
        m.World.Frames(1);
        Assert.False(mark.ActiveInHierarchy);
        Assert.False(score.ActiveInHierarchy);
    }
}
