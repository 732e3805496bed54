using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Arena;

public class MovingWallTests
{
    private static (TestWorld w, Node wall) Wall(float period, float distance, float speed)
    {
        var w = new TestWorld();
        var wall = w.Engine.CreateNode("wall");
        wall.AddComponent<oc_vall>(o =>
        {
            o.end_pos = new Vector3(distance, 0, 0);
            o.time = period;
            o.speed = speed;
        });
        return (w, wall);
    }

    [Fact]
    public void It_rests_then_slides_to_the_end_point_and_back_each_phase_one_period_long()
    {
        // Period 2 s, distance 3, speed 3: rest 2 s, slide 1 s, rest 1 s, slide back 1 s, rest 1 s, and again.
        var (w, wall) = Wall(2f, 3f, 3f);
        using var _ = w;
        var departures = new List<(float at, float from)>();
        float last = 0f, lastX = 0f;
        for (int i = 0; i < 60 * 9; i++)
        {
            w.Frames(1);
            float now = w.Engine.Time.Now, x = wall.Position.X;
            Assert.InRange(x, 0f, 3f);
            bool wasResting = lastX is 0f or 3f;
            if (wasResting && x != lastX) departures.Add((last, lastX));
            // A slide covers 3 units in 1 s.
            if (!(x is 0f or 3f)) Assert.InRange(MathF.Abs(x - lastX), 0f, 3f / 60f + 1e-4f);
            last = now;
            lastX = x;
        }
        Assert.Equal(new[] { 0f, 3f, 0f, 3f }, departures.Select(d => d.from).Take(4));
        // The first slide starts after one period; each later one a period after the one before (give or
        // take the frame on which the counter is reset).
        Assert.InRange(departures[0].at, 2f, 2f + 2.5f / 60f);
        for (int i = 1; i < departures.Count; i++)
            Assert.InRange(departures[i].at - departures[i - 1].at, 2f, 2f + 2.5f / 60f);
    }

    [Fact]
    public void A_paused_match_freezes_the_wall_mid_slide()
    {
        var (w, wall) = Wall(1f, 3f, 1f);
        using var _ = w;
        w.Seconds(1.5f);
        var during = wall.Position;
        Assert.InRange(during.X, 0.3f, 0.7f);
        var wallCounter = wall.GetComponent<oc_vall>()!.time;

        w.Engine.Time.Scale = 0f;
        w.Seconds(5f);
        Assert.Equal(during, wall.Position);
        Assert.Equal(wallCounter, wall.GetComponent<oc_vall>()!.time);

        w.Engine.Time.Scale = 1f;
        w.Seconds(0.2f);
        Assert.True(wall.Position.X > during.X);
    }

    [Fact]
    public void A_period_shorter_than_the_slide_cuts_it_off_and_the_next_slide_starts_from_the_far_rest_point()
    {
        // 6 units at 3 per second needs 2 s, the period is 1 s: the wall gets half way, then jumps to the far end.
        var (w, wall) = Wall(1f, 6f, 3f);
        using var _ = w;
        w.Seconds(1.95f);
        Assert.InRange(wall.Position.X, 2.5f, 3.1f);
        w.Seconds(0.2f);
        Assert.InRange(wall.Position.X, 5.4f, 6f);
    }

    [Fact]
    public void Rest_points_that_coincide_leave_the_wall_still()
    {
        var (w, wall) = Wall(0.5f, 0f, 3f);
        using var _ = w;
        w.Seconds(3f);
        Assert.Equal(Vector3.Zero, wall.Position);
        Assert.True(float.IsFinite(wall.Position.X));
    }
}
