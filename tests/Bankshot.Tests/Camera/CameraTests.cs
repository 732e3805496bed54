/*
 * Steps a camera rig through play and round ends and checks where it stands, how it turns and what
 * its camera shows. Most tests build the rig with Make, which gives the CameraControl plain nodes
 * as tanks and a Rig object in place of the match. A test flips RoundEnd or OnePlayer on that
 * object, switches tanks on or off, and advances time with Step; the control reads the flags
 * through IMatchLink. One survival test loads the real 1Player scene and its GameManager instead.
 * Picture checks project world points into window pixels with OnScreen.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;

// Not "Camera" like the folder: a namespace of that name would hide the engine's Camera type in every test.
namespace Bankshot.Tests.CameraRig;

public class CameraTests
{
    /// <summary>
    /// Bundles what a test needs and plays the match for the control. The flags are plain fields
    /// behind the interface, so a change made between two steps is seen the next time the control
    /// asks. StartSpawn does nothing, so only the tanks given to Make exist.
    /// </summary>
    private sealed class Rig : IMatchLink
    {
        public required TestWorld World;
        public required CameraControl Control;
        public required Camera Camera;
        public required Node[] Tanks;
        public bool RoundEnd;
        public bool OnePlayer;
        bool IMatchLink.AI => OnePlayer;
        bool IMatchLink.round_end => RoundEnd;
        void IMatchLink.StartSpawn() { }
    }

    /// <summary>
    /// The height becomes the rig's own Y, which it is expected to keep while it follows the tanks
    /// in X and Z. Without tank positions the target list is empty rather than null. Targets and
    /// match are both set before the first step, so no step runs with half a setup.
    /// </summary>
    private static Rig Make(TestWorld w, float height, params Vector3[] tanks)
    {
        var node = ArenaContent.BuildCameraRig(w.Engine, null);
        node.Position = new Vector3(0, height, 0);
        var control = node.GetComponent<CameraControl>()!;
        var targets = tanks.Select((p, i) =>
        {
            var t = w.Engine.CreateNode("tank " + i);
            t.Position = p;
            return t;
        }).ToArray();
        control.m_Targets = targets;
        var rig = new Rig { World = w, Control = control, Camera = control.m_Camera!, Tanks = targets };
        control.match = rig;
        return rig;
    }

    /// <summary>One frame of exactly one physics step.</summary>
    private static void Step(TestWorld w, int steps = 1)
    {
        // A step is 0.02 s, so tests can count time in steps: 20 steps are 0.4 s and 50 are one
        // second.
        for (int i = 0; i < steps; i++) w.Engine.Step(GameTime.FixedStep);
    }

    [Fact]
    public void The_rig_heads_for_the_average_ground_position_of_the_active_tanks_at_its_own_height()
    {
        using var w = new TestWorld();
        var rig = Make(w, 30f, new Vector3(-10, 0, 4), new Vector3(6, 0, 8), new Vector3(40, 0, 40));
        rig.Tanks[2].SetActive(false);
        rig.Control.FindAveragePosition();
        // X is (-10 + 6) / 2 = -2 and Z is (4 + 8) / 2 = 6; Y is the rig's own 30. The inactive
        // third tank is left out: with it X would be 12.
        Assert.Equal(new Vector3(-2, 30, 6), rig.Control.m_DesiredPosition);
        Assert.Equal(rig.Control.m_DesiredPosition, rig.Control.center_pos);
        Assert.Equal(2, rig.Control.target);

        // FindAveragePosition sets only the goal; the rig glides there over these two seconds.
        Step(w, 100);
        Assert.True(Vector3.Distance(new Vector3(-2, 30, 6), rig.Control.Node.Position) < 0.01f);
        // The camera sits behind and above the rig, pitched 35 degrees down.
        Assert.Equal(CameraControl.CameraOffset, rig.Camera.Node.LocalPosition);
        Assert.Equal(35f, rig.Camera.Node.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void Framing_size_covers_the_farthest_tank_plus_the_margin_and_never_drops_below_the_minimum()
    {
        using var w = new TestWorld();
        var rig = Make(w, 0f, new Vector3(-10, 0, 0), new Vector3(10, 0, 0));
        // With the rig unrotated its axes match the world's, so the tanks' X offset is purely
        // horizontal in the view and the size can be worked out by hand.
        rig.Control.Node.EulerAngles = Vector3.Zero;
        rig.Control.aspect_ratio = 2f;
        rig.Control.SetStartPositionAndSize();
        Assert.Equal(Vector3.Zero, rig.Control.Node.Position);
        // Horizontal offset 10 over aspect 2 is 5, plus the margin of 4.
        Assert.Equal(9f, rig.Camera.OrthographicSize, 3);

        foreach (var t in rig.Tanks) t.SetActive(false);
        rig.Control.SetStartPositionAndSize();
        // With no active tank there is nothing to measure, so the size falls to its minimum and
        // the goal stays where it was.
        Assert.Equal(6.5f, rig.Camera.OrthographicSize);
        Assert.Equal(Vector3.Zero, rig.Control.m_DesiredPosition);
        Assert.Equal(0, rig.Control.target);
    }

    [Fact]
    public void In_play_two_player_framing_keeps_the_rig_at_its_first_angle()
    {
        using var w = new TestWorld();
        var rig = Make(w, 0f, new Vector3(-4, 0, -3), new Vector3(5, 0, 6));
        var start = rig.Control.Node.EulerAngles;
        Step(w, 30);
        Assert.True(Vector3.Distance(start, rig.Control.Node.EulerAngles) < 0.01f);
        Assert.Equal(60f, rig.Camera.FieldOfView);
        // Still the full delay: it counts down only after a round end, not during play.
        Assert.Equal(0.8f, rig.Control.wait_time);
    }

    /// <summary>
    /// Follows one round end through its phases. Shake and widening come first; once 0.8 s have
    /// passed, the view narrows to 30 degrees and the rig circles. A decided match then stops the
    /// turning, and a new round puts the first angle back.
    /// </summary>
    [Fact]
    public void A_round_end_buzzes_and_shakes_once_widens_for_0_8_s_then_circles_the_survivor_with_a_narrow_view()
    {
        using var w = new TestWorld(seed: 6);
        var rig = Make(w, 0f, new Vector3(-4, 0, -3), new Vector3(5, 0, 6));
        var host = (HeadlessHostServices)w.Engine.Host;
        Step(w, 10);
        rig.Tanks[1].SetActive(false);
        // Needed before RoundEnd is set, so that the control has already counted a single survivor
        // when the round ends.
        Step(w);                       // the framing sees one tank left
        rig.Camera.FieldOfView = 45f;  // as the round loop sets it at the round end
        rig.RoundEnd = true;

        var home = CameraControl.CameraOffset;
        float maxShake = 0f;
        int shakenFrames = 0;
        for (int i = 0; i < 20; i++)   // 0.4 s
        {
            Step(w);
            var d = rig.Camera.Node.LocalPosition - home;
            // The shake moves the camera across the picture only, never along its depth axis.
            Assert.Equal(0f, d.Z);
            maxShake = MathF.Max(maxShake, MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
            if (d != Vector3.Zero) shakenFrames++;
        }
        Assert.Equal(1, host.Vibrations);
        Assert.InRange(maxShake, 0.05f, 0.4f);
        // Nearly every frame must be off centre; the slack of two allows for a frame at rest at
        // either end.
        Assert.InRange(shakenFrames, 18, 20);
        // The view widens by 10 degrees a second: 45 + 10 × 0.4 = 49.
        Assert.Equal(49f, rig.Camera.FieldOfView, 1);

        Step(w, 19);
        Assert.Equal(home, rig.Camera.Node.LocalPosition);
        // 39 steps are 0.78 s, just inside the delay, so the angle is about 45 + 7.8 = 52.8.
        Assert.InRange(rig.Camera.FieldOfView, 52.5f, 53.3f);

        // Now 42 steps or 0.84 s have passed, beyond the 0.8 s delay, so the view has jumped to
        // the narrow angle and the rig looks down at 60 degrees.
        Step(w, 3);
        Assert.Equal(30f, rig.Camera.FieldOfView);
        Assert.Equal(60f, rig.Control.Node.EulerAngles.X, 2);
        float yaw = rig.Control.Node.EulerAngles.Y;
        Step(w);
        // Two degrees a step is 100 degrees a second. Wrap keeps the difference right if the yaw
        // passes 360 between the two readings.
        Assert.Equal(2f, Wrap(rig.Control.Node.EulerAngles.Y - yaw), 2);
        Assert.Equal(1, host.Vibrations);

        // Once the match has its winner the view stays narrow but stops turning, still on the survivor.
        rig.Control.ending = true;
        yaw = rig.Control.Node.EulerAngles.Y;
        Step(w, 40);
        Assert.Equal(yaw, rig.Control.Node.EulerAngles.Y, 3);
        Assert.Equal(30f, rig.Camera.FieldOfView);
        Assert.True(Vector2.Distance(new Vector2(-4, -3), new Vector2(rig.Control.Node.Position.X, rig.Control.Node.Position.Z)) < 0.05f);

        // The next round restores the first angle.
        rig.RoundEnd = false;
        rig.Tanks[1].SetActive(true);
        Step(w, 2);
        Assert.True(Vector3.Distance(ArenaContent.RigAngles, rig.Control.Node.EulerAngles) < 0.01f);
    }

    [Fact]
    public void A_draw_drifts_to_the_arena_origin_and_circles_there()
    {
        using var w = new TestWorld();
        var rig = Make(w, 3f, new Vector3(-4, 0, -3), new Vector3(5, 0, 6));
        Step(w, 10);
        foreach (var t in rig.Tanks) t.SetActive(false);
        rig.RoundEnd = true;
        // 2.4 s cover the 0.8 s delay and leave time for the glide. Only X and Z go to the origin;
        // the rig keeps its height of 3.
        Step(w, 120);
        Assert.True(Vector3.Distance(new Vector3(0, 3, 0), rig.Control.Node.Position) < 0.01f);
        Assert.Equal(30f, rig.Camera.FieldOfView);
    }

    [Fact]
    public void Every_survival_round_end_buzzes_shakes_and_widens_whatever_tanks_it_ended_with()
    {
        using var w = new TestWorld();
        var rig = Make(w, 0f, new Vector3(-4, 0, -3), new Vector3(5, 0, 6), new Vector3(0, 0, 6));
        rig.OnePlayer = true;
        var host = (HeadlessHostServices)w.Engine.Host;
        rig.Control.FindAveragePosition();

        for (int round = 1; round <= 3; round++)
        {
            // Clearing the flag for a few steps is what arms the next round end; the buzz count
            // rising by one each round proves it. Rounds 1 and 2 end with three active tanks,
            // round 3 with two.
            rig.RoundEnd = false;
            if (round == 3) rig.Tanks[2].SetActive(false); // this round ends with player 1 alone
            Step(w, 5);
            rig.Camera.FieldOfView = 45f;
            rig.RoundEnd = true;
            Step(w, 20);
            Assert.Equal(round, host.Vibrations);
            Assert.InRange(rig.Camera.FieldOfView, 48f, 65f); // widening, not yet the narrow circling view
            // 60 steps since the round end make 1.2 s, past the delay.
            Step(w, 40);
            Assert.Equal(30f, rig.Camera.FieldOfView);
        }
    }

    /// <summary>Where a world point lands on a window of the given size, as the desktop draws it (pixels from the top-left).</summary>
    private static Vector2 OnScreen(Camera camera, Vector2 window, Vector3 world)
    {
        // A point that cannot be projected fails the test here instead of giving a meaningless
        // pixel. The aspect comes from the window itself, so camera and pixels agree for every
        // tested shape.
        Assert.True(Bankshot.Desktop.ViewMath.Of(camera, window.X / window.Y).WorldToScreen(world, window, out var pixel, out _));
        return pixel;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void Two_player_play_keeps_the_whole_arena_in_view_below_the_score_plate_with_both_tanks_on_one_side(int width, int height)
    {
        using var w = new TestWorld();
        var map = LevelMap.Load(3);
        ArenaContent.BuildLevel(w.Engine, map, 3);
        // Set before the rig is made and stepped, because the framing depends on the window's
        // shape and on the canvas size.
        w.Engine.Ui.ScreenPixels = new Vector2(width, height);
        // Both tanks far over on the left-hand side of the field.
        var rig = Make(w, 0f, map.ToWorld(2, 2), map.ToWorld(map.Height - 3, 3));
        rig.Control.SetStartPositionAndSize();
        Step(w, 120);

        var window = new Vector2(width, height);
        var bounds = ArenaBounds.live!;
        Span<Vector3> corners = stackalloc Vector3[8];
        bounds.Corners(corners);
        // top_reserve is in canvas units, so its share of the canvas height is scaled to window
        // pixels. With a reserve of 100 on a canvas 1000 high, a window 720 high would keep 72
        // pixels free.
        float plate = rig.Control.top_reserve / w.Engine.Ui.CanvasSize.Y * height;
        foreach (var c in corners)
        {
            var px = OnScreen(rig.Camera, window, c);
            Assert.InRange(px.X, 0f, width);
            Assert.InRange(px.Y, plate - 1f, height);
        }
        // Fitted, not merely inside: the field spans nearly all of the room across or down.
        var seen = corners.ToArray().Select(c => OnScreen(rig.Camera, window, c)).ToArray();
        float across = seen.Max(p => p.X) - seen.Min(p => p.X), down = seen.Max(p => p.Y) - seen.Min(p => p.Y);
        // Only one direction can be the tight one, and which it is depends on the window's shape,
        // so filling either is enough.
        Assert.True(across > 0.9f * width || down > 0.9f * (height - plate), $"the arena spans {across / width:P0} across and {down / (height - plate):P0} down");
    }

    [Fact]
    public void In_survival_player_one_stays_well_inside_the_picture_however_the_crowd_stands()
    {
        using var w = new TestWorld();
        // Player 1 alone on the far right of the arena, a crowd of AI tanks on the far left.
        var rig = Make(w, 0f, new Vector3(0, 0, 30), new Vector3(-10, 0, -30), new Vector3(0, 0, -30), new Vector3(10, 0, -30), new Vector3(5, 0, -25));
        rig.OnePlayer = true;
        // The five tanks average Z = (30 - 30 - 30 - 30 - 25) / 5 = -17, which is 47 away from
        // player 1. Framing on the average alone would favour the crowd, and that is the pull this
        // test sets against player 1.
        rig.Control.SetStartPositionAndSize();
        Step(w, 120);

        var window = new Vector2(1280, 720);
        var px = OnScreen(rig.Camera, window, rig.Tanks[0].Position);
        // Five percent of the window on each side: 64 pixels across and 36 down.
        Assert.InRange(px.X, 0.05f * window.X, 0.95f * window.X);
        Assert.InRange(px.Y, 0.05f * window.Y, 0.95f * window.Y);
        // It still frames the crowd as far as it can: the rig stands between player 1 and the others.
        Assert.True(rig.Control.Node.Position.Z < 20f);
    }

    [Theory]
    [InlineData(4, 1280, 720)]
    [InlineData(9, 1280, 720)]
    [InlineData(9, 1024, 768)]
    public void In_survival_the_picture_looks_no_further_than_the_margin_past_the_arena_and_player_one_stays_in_it(int seed, int width, int height)
    {
        using var w = new TestWorld(seed);
        GameContent.RegisterScenes();
        w.Engine.Ui.ScreenPixels = new Vector2(width, height);
        w.Engine.Scenes.LoadNow("1Player");
        var gm = GameManager.manager!;
        // Waits until player 1 may shoot and the arena has its bounds; before that there is no
        // round to frame and the lines below would read null.
        Assert.True(w.Until(() => gm.m_Tanks[0].m_Shooting is { Enabled: true } && ArenaBounds.live != null, 10f));
        var control = gm.m_CameraControl!;
        var window = new Vector2(width, height);
        // Player 1 away from the walls, on the power-up point nearest the middle: the crowd decides the framing.
        var middle = ArenaBounds.live!.Node.Root.Find("BonusPoints")!.Children.MinBy(b => b.Position.LengthSquared())!.Position;
        gm.m_Tanks[0].m_Instance!.Position = middle;
        for (int frame = 0; frame < 300; frame++)
        {
            w.Frames(1);
            // Once the match is ending the camera no longer follows the rules of play, so the
            // checks stop.
            if (gm.ending) break;
            if (frame < 30) continue; // the glide to the new framing
            var camera = Camera.Main(w.Engine)!;
            var bounds = ArenaBounds.live!;
            var (tanV, tanH) = ViewFit.Tangents(camera.FieldOfView, window.X / window.Y);
            float m = control.arena_margin + 0.1f;
            // Where the picture's corners meet the ground: within the arena's outer edge and the margin.
            for (int k = 0; k < 4; k++)
            {
                // The two low bits of k choose the corner: 0 is top left, 1 top right, 2 bottom
                // left and 3 bottom right. The direction is built one unit ahead of the camera
                // from the half-angle tangents, then turned into world space.
                var ray = Vector3.Transform(new Vector3((k & 1) == 0 ? -tanH : tanH, (k & 2) == 0 ? tanV : -tanV, 1f), camera.Node.Rotation);
                // Stretches the ray until it reaches the arena's lowest level. From 20 above it, a
                // ray falling 0.5 per unit needs a factor of -20 / -0.5 = 40. The ray must point
                // downwards, or the factor turns negative and the point lies behind the camera.
                var ground = camera.Node.Position + ray * ((bounds.min.Y - camera.Node.Position.Y) / ray.Y);
                Assert.True(ground.X >= bounds.min.X - m && ground.X <= bounds.max.X + m, $"frame {frame} corner {k} x {ground.X} rig {control.Node.Position} cam {camera.Node.Position} fov {camera.FieldOfView} level {bounds.Node.Root.Name} {bounds.min} {bounds.max}");
                Assert.True(ground.Z >= bounds.min.Z - m && ground.Z <= bounds.max.Z + m, $"frame {frame} corner {k} z {ground.Z}");
            }
            var px = OnScreen(camera, window, gm.m_Tanks[0].m_Instance!.Position);
            Assert.True(px.X >= 0.05f * width && px.X <= 0.95f * width && px.Y >= 0.05f * height && px.Y <= 0.95f * height, $"frame {frame}: player 1 at {px}");
        }
    }

    [Fact]
    public void Billboards_face_the_camera_and_the_filter_switch_starts_off()
    {
        using var w = new TestWorld();
        var rig = Make(w, 0f);
        var board = w.Engine.CreateNode("label");
        board.AddComponent<BillBoard>();
        var filter = rig.Control.GetComponent<camera_effect>()!;
        w.Frames(2);
        // For unit rotations a dot product near 1 means the same orientation; this limit allows a
        // difference of about 1.6 degrees.
        Assert.True(Quaternion.Dot(rig.Camera.Node.Rotation, board.Rotation) > 0.9999f);
        Assert.False(filter.open);
        Assert.False(filter.post!.Enabled);
        // One call has to switch both the flag and the effect itself, so the two are checked
        // together.
        filter.oc();
        Assert.True(filter.open && filter.post.Enabled);
    }

    /// <summary>
    /// Folds an angle into -180 up to, but not including, 180. From yaw 359 to 1 the raw difference
    /// is -358; adding 540 gives 182, and taking 180 off leaves 2. The 540 keeps the sum positive,
    /// since % in C# keeps the sign of a negative number.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;
}
