/*
 * Covers when a tank fires, what each shot costs and how the weapon returns to the normal shell.
 * Input comes by touch button, by key or by a direct call to Fire, and the Fired event and the
 * shells under the shared shell parent show the outcome. Fire sets m_Fired for a cooldown, 0.75
 * seconds for a normal shot and one second for a special one, and calls made meanwhile launch
 * nothing. A pickup is imitated by setting bullet_type and then calling chance_muzzle, which shows
 * the matching barrel.
 */
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;
using static Complete.TankShooting;

namespace Bankshot.Tests.Tank;

public class TankShootingTests
{
    /// <summary>
    /// Counts the children of a static parent, so it includes the shells of all tanks in the rig
    /// and drops when a shell is destroyed.
    /// </summary>
    private static int Shells(TankRig rig) => GameManager.bullet_parent!.ChildCount;

    [Fact]
    public void A_held_fire_button_fires_at_once_and_again_each_time_the_cooldown_ends()
    {
        using var rig = new TankRig();
        var gun = rig.ContentTank().GetComponent<TankShooting>()!;
        var shots = new List<float>();
        gun.Fired += (_, _) => shots.Add(rig.Engine.Time.Now);
        rig.Controls.p1.fire_bt!.Node.GetComponent<press_controller>()!.pressed = true;
        float start = rig.Engine.Time.Now;
        rig.World.Seconds(1.6f);

        // The shots fall at about 0, 0.75 and 1.5 seconds; a fourth would come at 2.25, after the
        // 1.6 seconds run here.
        Assert.Equal(3, shots.Count);
        Assert.Equal(0f, shots[0] - start, 1);
        Assert.Equal(0.75f, shots[1] - shots[0], 1);
        Assert.Equal(0.75f, shots[2] - shots[1], 1);
        // The full magazine is five, so 5 - 3 + 1 = 3.
        Assert.Equal(3, gun.Magazine); // three fired, the first one back at 1.5 s
        Assert.Equal(3, Shells(rig));
    }

    [Fact]
    public void An_empty_magazine_launches_nothing_silently_but_still_cools_down()
    {
        using var rig = new TankRig();
        var gun = rig.ContentTank().GetComponent<TankShooting>()!;
        gun.Magazine = 0;
        // Taken before the empty shot, because the audio source may have played something already.
        int sounds = gun.m_ShootingAudio!.PlayCount;
        gun.Fire();
        // The cooldown starts even without a shell, which is why the refilled magazine cannot be
        // used straight away.
        Assert.True(gun.m_Fired);
        Assert.Equal(0, Shells(rig));
        Assert.Equal(sounds, gun.m_ShootingAudio.PlayCount);

        gun.Magazine = 1; // a shell ended meanwhile
        gun.Fire();       // still cooling down
        Assert.Equal(0, Shells(rig));
        rig.World.Seconds(0.8f);
        Assert.False(gun.m_Fired);
        gun.Fire();
        Assert.Equal(1, Shells(rig));
        Assert.Equal(0, gun.Magazine);
    }

    [Fact]
    public void A_held_fire_key_charges_without_aim_and_fires_at_the_minimum_speed_once_the_charge_is_full()
    {
        // Defaults: charge 15 to 30, 20 a frame. No touch holder, so only the key path is in play.
        using var w = new TestWorld();
        // A bare node that also serves as its own fire point; only the normal shell is set because
        // no other kind is fired here.
        var tank = w.Engine.CreateNode("tank");
        var gun = tank.AddComponent<TankShooting>();
        gun.type.normal = ShellContent.NormalShell;
        gun.m_FireTransform = tank;
        int shots = 0;
        gun.Fired += (_, _) => shots++;
        var keys = HeldInput.On(w.Engine);
        w.Frames(1);
        Assert.Equal(20f, gun.m_ChargeSpeed);
        Assert.Equal("Fire1", gun.m_FireButton);

        // The first frame sets the force to 15 and the second adds 20 to make 35. The maximum of
        // 30 is passed by then, but the shot comes on the third frame, and the force goes back to
        // 15.
        keys.Set("Fire1", true);
        w.Frames(1);
        Assert.Equal(15f, gun.m_CurrentLaunchForce);
        w.Frames(1);
        Assert.Equal(35f, gun.m_CurrentLaunchForce);
        Assert.Equal(0, shots);
        w.Frames(1);
        Assert.Equal(1, shots);
        Assert.Equal(15f, gun.m_CurrentLaunchForce);

        keys.Set("Fire1", false); // the release comes during the cooldown: nothing
        w.Frames(1);
        Assert.Equal(1, shots);

        w.Seconds(1f);
        // The cooldown is over by now, so it is the release of this tap that fires, well before
        // the charge is full.
        keys.Set("Fire1", true); // a tap: down in one frame, up in the next
        w.Frames(1);
        keys.Set("Fire1", false);
        w.Frames(1);
        Assert.Equal(2, shots);
    }

    [Theory]
    [InlineData(0.3f, 1)]  // a tap
    [InlineData(0.7f, 1)]  // held within one cooldown
    [InlineData(1.0f, 2)]  // held past a cooldown: fires again, as a held finger would
    public void One_key_press_through_the_fire_button_and_the_key_path_fires_once_per_cooldown(float held, int expected)
    {
        using var rig = new TankRig();
        var gun = rig.ContentTank().GetComponent<TankShooting>()!;
        int shots = 0;
        gun.Fired += (_, _) => shots++;
        var keys = HeldInput.On(rig.Engine);
        keys.Set("Fire1", true);
        // The cooldown is 0.75 seconds: a press of 0.7 ends before a second shot is due, while one
        // of 1.0 gets shots at 0 and 0.75.
        rig.World.Seconds(held);
        keys.Set("Fire1", false);
        // Waits on after the release, so that a late extra shot from the other input path would be
        // counted.
        rig.World.Seconds(0.5f);
        Assert.Equal(expected, shots);
    }

    [Fact]
    public void A_big_shell_leaves_the_magazine_alone_gives_a_place_back_and_then_the_normal_barrel_returns()
    {
        using var rig = new TankRig();
        var gun = rig.ContentTank().GetComponent<TankShooting>()!;
        // Below the full five, so that a place given back can be seen.
        gun.Magazine = 3;
        gun.bullet_type = bullet_types.Big;
        gun.chance_muzzle(bullet_types.Big);
        Assert.True(gun.muzzle.Big!.ActiveSelf);
        Assert.False(gun.muzzle.normal!.ActiveSelf);
        gun.Fire();

        var shell = GameManager.bullet_parent!.GetChild(0);
        Assert.Equal("BigShell", shell.Name);
        Assert.Equal(gun.big_FireTransform!.Position, shell.Position);
        Assert.Same(gun.m_bigclip, gun.m_ShootingAudio!.Clip);
        Assert.Equal(3, gun.Magazine);
        // The kind is normal again as soon as the shot leaves, while the big barrel stays in view
        // until the cooldown ends.
        Assert.Equal(bullet_types.Normal, gun.bullet_type);

        rig.World.Seconds(0.9f);
        Assert.True(gun.m_Fired); // a special shot cools down for a whole second
        rig.World.Seconds(0.2f);
        Assert.False(gun.m_Fired);
        Assert.True(gun.muzzle.normal.ActiveSelf);
        Assert.False(gun.muzzle.Big.ActiveSelf);
        rig.World.Seconds(0.5f);
        // 1.6 seconds after the shot the place has come back. The big shell took none from the
        // magazine, so 3 becomes 4.
        Assert.Equal(4, gun.Magazine);
    }

    [Fact]
    public void The_laser_keeps_its_kind_for_the_cooldown_and_enabling_resets_the_weapon()
    {
        using var rig = new TankRig();
        var tank = rig.ContentTank();
        var gun = tank.GetComponent<TankShooting>()!;
        gun.bullet_type = bullet_types.Laser;
        gun.Fire();
        // Half a second is inside the laser's one-second cooldown and 1.1 seconds is past it.
        rig.World.Seconds(0.5f);
        Assert.Equal(bullet_types.Laser, gun.bullet_type);
        rig.World.Seconds(0.6f);
        Assert.Equal(bullet_types.Normal, gun.bullet_type);

        // Leaves a low magazine, a running cooldown and a special shot behind, so that enabling
        // has all three to reset.
        gun.Magazine = 1;
        gun.bullet_type = bullet_types.Big;
        gun.Fire();
        gun.Enabled = false;
        gun.Enabled = true;
        Assert.Equal(5, gun.Magazine);
        Assert.False(gun.m_Fired);
        Assert.Equal(bullet_types.Normal, gun.bullet_type);
    }

    [Fact]
    public void Without_an_explicit_kind_the_barrel_shown_is_the_normal_one()
    {
        using var rig = new TankRig();
        var gun = rig.ContentTank().GetComponent<TankShooting>()!;
        // No kind has the value 42, so this takes the fallback; the loop then checks that the
        // normal barrel is on and the others are off.
        gun.chance_muzzle((bullet_types)42);
        foreach (var entry in WeaponCatalog.All)
            Assert.Equal(entry.Kind == bullet_types.Normal, gun.muzzle.Of(entry.Kind)!.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Weapons.WeaponCatalogTests.ShellKinds), MemberType = typeof(Weapons.WeaponCatalogTests))]
    public void A_tank_with_its_nose_on_a_wall_fires_into_the_wall_not_through_it(bullet_types kind)
    {
        using var rig = new TankRig();
        var gun = rig.ContentTank(at: System.Numerics.Vector3.Zero).GetComponent<TankShooting>()!;
        // A thin door just ahead of the nose (0.95 from the centre); both fire points lie beyond it.
        var wall = rig.Engine.CreateNode("door");
        wall.Layer = Layers.Wall;
        // Centred at 1.15 and 0.3 thick, the door spans z from 1.0 to 1.3, so a shell on the
        // tank's side must start below 1.0.
        wall.Position = new System.Numerics.Vector3(0, 0.5f, 1.15f);
        wall.LocalScale = new System.Numerics.Vector3(4f, 1f, 0.3f);
        // Full bounce and no friction, so a shell that meets the door head-on comes straight back.
        wall.AddComponent<BoxCollider>(b => { b.Size = System.Numerics.Vector3.One; b.Bounciness = 1f; b.Friction = 0f; });
        rig.World.Frames(1);

        gun.bullet_type = kind;
        gun.Fire();
        var shell = GameManager.bullet_parent!.GetChild(0);
        Assert.True(shell.Position.Z < 1.0f, $"{kind} starts at {shell.Position}, beyond the wall");
        rig.World.Frames(6);
        // A shell that has already ended has no velocity to check.
        if (!shell.IsDestroyed) Assert.True(shell.GetComponent<Rigidbody>()!.Velocity.Z < 0f, "it bounces back off the wall");
    }

    [Theory]
    [MemberData(nameof(Weapons.WeaponCatalogTests.PowerupKinds), MemberType = typeof(Weapons.WeaponCatalogTests))]
    public void A_special_kind_is_worth_one_shot_and_its_cooldown_leaves_the_normal_shell(bullet_types kind)
    {
        using var rig = new TankRig();
        var gun = rig.ContentTank().GetComponent<TankShooting>()!;
        rig.World.Frames(1);
        var shots = new List<bullet_types>();
        // Records the kind as fired, since the gun's own kind may already be normal again when the
        // test looks.
        gun.Fired += (_, k) => shots.Add(k);
        var weapon = WeaponCatalog.Of(kind)!;

        gun.bullet_type = kind;
        gun.chance_muzzle(kind);
        gun.Fire();
        gun.Fire(); // during its cooldown: nothing
        Assert.Equal(new[] { kind }, shots);
        // The catalogue entry decides whether the kind lasts through the cooldown or drops to
        // normal at the shot.
        Assert.Equal(weapon.KeepsKindThroughCooldown ? kind : bullet_types.Normal, gun.bullet_type);
        // A kind delivered in another way need not leave a child under the shell parent, so the
        // count is checked for shells alone.
        if (weapon.Delivery == Delivery.Shell) Assert.Equal(1, GameManager.bullet_parent!.ChildCount);
        Assert.Equal(5, gun.Magazine);

        rig.World.Seconds(1.05f);
        Assert.False(gun.m_Fired);
        Assert.Equal(bullet_types.Normal, gun.bullet_type);
        Assert.True(gun.muzzle.normal!.ActiveSelf);
        // A kind without a part of its own gives null here and counts as switched off.
        Assert.All(WeaponCatalog.All, w => Assert.False(gun.type.PartOf(w.Kind)?.Node.ActiveSelf ?? false, $"{w.Key}'s part is still on"));
    }

    [Fact]
    public void A_power_up_picked_up_while_fire_is_held_is_fired_not_lost()
    {
        using var rig = new TankRig();
        var gun = rig.ContentTank().GetComponent<TankShooting>()!;
        var shots = new List<bullet_types>();
        gun.Fired += (_, k) => shots.Add(k);
        rig.Controls.p1.fire_bt!.Node.GetComponent<press_controller>()!.pressed = true;
        // The normal shot goes off at once, so what follows happens within its 0.75-second
        // cooldown.
        rig.World.Frames(2);
        Assert.Equal(new[] { bullet_types.Normal }, shots);

        // The pickup lands during the cooldown, as the power-up hands it over.
        gun.bullet_type = bullet_types.Laser;
        gun.chance_muzzle(bullet_types.Laser);
        // Just past the normal cooldown: the button is still held, so the laser fires as soon as
        // the gun is ready.
        rig.World.Seconds(0.8f);
        Assert.Equal(new[] { bullet_types.Normal, bullet_types.Laser }, shots);

        // A second laser picked up during the laser's own second is kept as well.
        gun.bullet_type = bullet_types.Laser;
        gun.chance_muzzle(bullet_types.Laser);
        // Past the laser's one-second cooldown. The end of a cooldown must not overwrite a kind
        // picked up while it ran, or this shot would be a normal one.
        rig.World.Seconds(1.05f);
        Assert.Equal(new[] { bullet_types.Normal, bullet_types.Laser, bullet_types.Laser }, shots);
        // With no new pickup the gun falls back to the normal shell, and the held button goes on
        // firing that.
        rig.World.Seconds(1.05f);
        Assert.Equal(bullet_types.Normal, shots[^1]);
        Assert.True(gun.muzzle.normal!.ActiveSelf);
    }

    /// <summary>Holds the given buttons and keys from one frame on.</summary>
    private sealed class Held : IInputSource
    {
        public readonly HashSet<string> Buttons = new();
        public readonly HashSet<Key> Keys = new();
        public void Poll(InputState input)
        {
            // Both states are written at each poll, so taking a name out of the set releases that
            // button at the next poll.
            foreach (var b in new[] { "Fire1", "Fire2" }) input.SetButton(b, Buttons.Contains(b));
            input.SetKey(Key.Space, Keys.Contains(Key.Space));
        }
    }

    [Theory]
    [InlineData(true, false, "Fire2", 1)]  // survival: the extra button fires player 1 on its release
    [InlineData(true, false, "Space", 1)]  // survival: so does the space key, on its press
    [InlineData(false, false, "Space", 0)] // two players: space is nobody's fire
    [InlineData(true, true, "Fire1", 0)]   // an AI tank reads no keys ...
    [InlineData(true, true, "Space", 0)]
    [InlineData(true, true, "touch", 0)]   // ... and no touch button
    public void Who_fires_on_which_input_and_every_tank_sounds_its_full_magazine(bool survival, bool ai, string input, int shots)
    {
        using var rig = new TankRig();
        var gmNode = rig.Engine.CreateNode("GameManager");
        // The manager is added disabled, because the test needs just its AI flag, which tells
        // survival from the two-player game.
        gmNode.AddComponent<GameManager>(g => { g.Enabled = false; g.AI = survival; });
        var gun = rig.ContentTank().GetComponent<TankShooting>()!;
        gun.AI = ai;
        int fired = 0;
        gun.Fired += (_, _) => fired++;
        // Runs the tank's start, where the cue is played, before any input is given.
        rig.World.Frames(1);
        // The full-magazine cue sounds once when the tank starts with all five shells, AI or not.
        Assert.Same(gun.m_ChargingClip, gun.m_ShootingAudio!.LastPlayed);
        int cues = gun.m_ShootingAudio.OneShotCount;
        Assert.True(cues >= 1);

        var held = new Held();
        rig.Engine.InputSource = held;
        // Touch goes through the button's own controller; keys and other buttons go through the
        // input source.
        if (input == "touch") rig.Controls.p1.fire_bt!.Node.GetComponent<press_controller>()!.pressed = true;
        else if (input == "Space") held.Keys.Add(Key.Space);
        else held.Buttons.Add(input);
        rig.World.Frames(3);
        // Fire2 fires on its release and space on its press, so the shots are counted after the
        // input has been both held and let go.
        held.Buttons.Clear();
        held.Keys.Clear();
        rig.Controls.p1.fire_bt!.Node.GetComponent<press_controller>()!.pressed = false;
        rig.World.Frames(2);
        Assert.Equal(shots, fired);
    }
}
