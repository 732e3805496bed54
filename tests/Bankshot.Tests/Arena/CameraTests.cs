/*
 * Drives the match camera through play, round end and draw, counted in fixed physics steps. Make
 * builds the rig from ArenaContent, gives CameraControl plain nodes as tanks and connects two
 * static MatchLink hooks to the flags of the returned Rig. A test then flips those flags or
 * deactivates tanks and calls Step, and CameraControl decides whether to follow, shake and widen,
 * or circle. Since the hooks are static, they answer for the rig made last, so a test should work
 * with one rig at a time.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Arena;

public class CameraTests
{
    /// <summary>
    /// Holds the flags that the MatchLink hooks read, so a test can end a round or switch to
    /// one-player rules between two steps.
    /// </summary>
    private sealed class Rig
    {
        public required TestWorld World;
        public required CameraControl Control;
        public required Camera Camera;
        public required Node[] Tanks;
        public bool RoundEnd;
        public bool OnePlayer;
    }

    private static Rig Make(TestWorld w, float height, params Vector3[] tanks)
    {
        var node = ArenaContent.BuildCameraRig(w.Engine, null);
        node.Position = new Vector3(0, height, 0);
        var control = node.GetComponent<CameraControl>()!;
        // Bare nodes are enough here: the rig uses only their positions and whether they are
        // active.
        var targets = tanks.Select((p, i) =>
        {
            var t = w.Engine.CreateNode("tank " + i);
            t.Position = p;
            return t;
        }).ToArray();
        control.m_Targets = targets;
        var rig = new Rig { World = w, Control = control, Camera = control.m_Camera!, Tanks = targets };
        // The lambdas capture the rig object and not the current value, so a later change to
        // RoundEnd or OnePlayer is seen at the next call.
        MatchLink.round_end_override = () => rig.RoundEnd;
        MatchLink.ai_override = () => rig.OnePlayer;
        return rig;
    }

    /// <summary>One frame of exactly one physics step.</summary>
    private static void Step(TestWorld w, int steps = 1)
    {
        // A step is 0.02 s, so 50 of them make a second; the step counts in the tests are chosen
        // from that.
        for (int i = 0; i < steps; i++) w.Engine.Step(GameTime.FixedStep);
    }

    [Fact]
    public void The_rig_heads_for_the_average_ground_position_of_the_active_tanks_at_its_own_height()
    {
        using var w = new TestWorld();
        var rig = Make(w, 30f, new Vector3(-10, 0, 4), new Vector3(6, 0, 8), new Vector3(40, 0, 40));
        rig.Tanks[2].SetActive(false);
        rig.Control.FindAveragePosition();
        // Only the two active tanks count: x = (-10 + 6) / 2 = -2 and z = (4 + 8) / 2 = 6. With
        // the third included, x would be 12. The height of 30 is the rig's own and is not
        // averaged.
        Assert.Equal(new Vector3(-2, 30, 6), rig.Control.m_DesiredPosition);
        Assert.Equal(rig.Control.m_DesiredPosition, rig.Control.center_pos);
        Assert.Equal(2, rig.Control.target);

        // The rig eases towards its goal instead of jumping, so it gets two seconds to arrive and
        // is compared with a tolerance.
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
        // Without the rig's usual turn, world X is the horizontal axis of the view, which keeps
        // the expected size easy to work out by hand.
        rig.Control.Node.EulerAngles = Vector3.Zero;
        rig.Control.aspect_ratio = 2f;
        rig.Control.SetStartPositionAndSize();
        Assert.Equal(Vector3.Zero, rig.Control.Node.Position);
        // Horizontal offset 10 over aspect 2 is 5, plus the margin of 4.
        Assert.Equal(9f, rig.Camera.OrthographicSize, 3);

        // With nobody left to frame there is no average to take: the goal falls back to the origin
        // and the size to its minimum of 6.5.
        foreach (var t in rig.Tanks) t.SetActive(false);
        rig.Control.SetStartPositionAndSize();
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
        // The 0.8 s wait belongs to the round end, so ordinary play must not use any of it up.
        Assert.Equal(0.8f, rig.Control.wait_time);
    }

    [Fact]
    public void A_round_end_buzzes_and_shakes_once_widens_for_0_8_s_then_circles_the_survivor_with_a_narrow_view()
    {
        using var w = new TestWorld(seed: 6);
        var rig = Make(w, 0f, new Vector3(-4, 0, -3), new Vector3(5, 0, 6));
        var host = (HeadlessHostServices)w.Engine.Host;
        Step(w, 10);
        rig.Tanks[1].SetActive(false);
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
            // The shake moves the camera sideways and up or down, never along its local Z.
            Assert.Equal(0f, d.Z);
            maxShake = MathF.Max(maxShake, MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
            if (d != Vector3.Zero) shakenFrames++;
        }
        Assert.Equal(1, host.Vibrations);
        Assert.InRange(maxShake, 0.05f, 0.4f);
        // Leaves room for a step or two without an offset among the twenty.
        Assert.InRange(shakenFrames, 18, 20);
        // The view widens by 10 degrees a second: 45 + 0.4 x 10 = 49.
        Assert.Equal(49f, rig.Camera.FieldOfView, 1);

        // Now 39 steps, or 0.78 s, into the effect: the angle is about 45 + 7.8 = 52.8, and the
        // shake is over with the camera exactly back in its place.
        Step(w, 19);
        Assert.Equal(home, rig.Camera.Node.LocalPosition);
        Assert.InRange(rig.Camera.FieldOfView, 52.5f, 53.3f);

        // At 42 steps, or 0.84 s, the 0.8 s are up: the view jumps to 30 degrees and the rig tips
        // to a pitch of 60.
        Step(w, 3);
        Assert.Equal(30f, rig.Camera.FieldOfView);
        Assert.Equal(60f, rig.Control.Node.EulerAngles.X, 2);
        float yaw = rig.Control.Node.EulerAngles.Y;
        Step(w);
        // Circling turns the rig 2 degrees per step. The difference goes through Wrap because the
        // yaw may pass 360 between the two readings.
        Assert.Equal(2f, Wrap(rig.Control.Node.EulerAngles.Y - yaw), 2);
        Assert.Equal(1, host.Vibrations);

        // Once the match has its winner the view stays narrow but stops turning, still on the survivor.
        rig.Control.ending = true;
        // Read again after ending is set. Had the circling gone on, 40 steps would have turned the
        // rig by 80 degrees.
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
        // That is 2.4 s, enough for the 0.8 s effect to finish and the drift to settle. The goal
        // keeps the rig's own height, hence y = 3 and not 0.
        Step(w, 120);
        Assert.True(Vector3.Distance(new Vector3(0, 3, 0), rig.Control.Node.Position) < 0.01f);
        Assert.Equal(30f, rig.Camera.FieldOfView);
    }

    [Fact]
    public void One_player_rounds_arm_the_effect_once_more_only_for_a_round_that_ends_with_two_tanks_standing()
    {
        using var w = new TestWorld();
        var rig = Make(w, 0f, new Vector3(-4, 0, -3), new Vector3(5, 0, 6), new Vector3(0, 0, 6));
        rig.OnePlayer = true;
        var host = (HeadlessHostServices)w.Engine.Host;
        // Called by hand so that the count of active tanks is already known when the first
        // round-end step runs.
        rig.Control.FindAveragePosition();

        rig.RoundEnd = true;         // player 1 is down with two AI tanks left
        // At 1.2 s this outlasts the 0.8 s effect, so the single vibration counted below belongs
        // to a completed round end.
        Step(w, 60);
        Assert.True(rig.Control.Ai_first);
        Assert.Equal(1, host.Vibrations);

        rig.RoundEnd = false;
        Step(w, 5);
        rig.RoundEnd = true;         // a later round end: the effect is not armed again, the circling starts at once
        // A single step suffices: without the effect there is no 0.8 s wait, so the narrow view is
        // there at once.
        Step(w);
        Assert.Equal(1, host.Vibrations);
        Assert.Equal(30f, rig.Camera.FieldOfView);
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
        // The two rotations must match, which means the label takes over the camera's orientation
        // and does not turn towards its position.
        Assert.True(Quaternion.Dot(rig.Camera.Node.Rotation, board.Rotation) > 0.9999f);
        Assert.False(filter.open);
        Assert.False(filter.post!.Enabled);
        // One call has to flip both the flag and the post effect, since other code could read
        // either.
        filter.oc();
        Assert.True(filter.open && filter.post.Enabled);
    }

    /// <summary>
    /// Brings an angle difference into the range from -180 up to, but not including, 180. From 359
    /// to 1 the difference is -358; adding 540 gives 182, and taking off 180 leaves 2. The 540
    /// keeps the second remainder from going negative.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;
}
