/*
 * Checks how sequences wait and end, how engine time is clamped and scaled, and how seeded random
 * draws behave. Small behaviours and a step sequence record when they are resumed, while TestWorld
 * advances the engine by frames or seconds. Waiter and Stepper write their sequences as iterators;
 * Counting keeps its position in At, which is what allows it to be copied midway.
 */
using System.Collections;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Time;

public class SequenceAndTimeTests
{
    private sealed class Waiter : Behaviour
    {
        public readonly Wait Half = new(0.5f);
        public int Resumed;
        public IEnumerator Loop()
        {
            while (true)
            {
                yield return Half; // the same wait object, yielded again and again
                Resumed++;
            }
        }
    }

    [Fact]
    public void A_reused_wait_resumes_every_half_second_and_stands_still_at_scale_zero()
    {
        using var w = new TestWorld();
        var b = w.Engine.CreateNode("w").AddComponent<Waiter>();
        b.StartSequence(b.Loop());
        // The extra 0.05 s puts the check clear of the 1.5 s resume, so frame rounding cannot tip
        // the count.
        w.Seconds(1.55f);
        Assert.Equal(3, b.Resumed); // 0.5, 1.0, 1.5

        w.Engine.Time.Scale = 0;
        w.Seconds(5f);
        Assert.Equal(3, b.Resumed);

        w.Engine.Time.Scale = 1;
        // The wait was 0.05 s in when time stopped, so half a second more carries it past the
        // resume due at 2.0.
        w.Seconds(0.5f);
        Assert.Equal(4, b.Resumed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sequence_ends_silently_when_its_node_is_switched_off_or_destroyed(bool destroy)
    {
        using var w = new TestWorld();
        var node = w.Engine.CreateNode("w");
        var b = node.AddComponent<Waiter>();
        b.StartSequence(b.Loop());
        w.Seconds(0.6f);
        if (destroy) w.Engine.Destroy(node); else node.SetActive(false);
        w.Frames(1);
        // Switching the node back on must not revive the sequence; the one resume at 0.5 s stays
        // the only one.
        if (!destroy) node.SetActive(true);
        w.Seconds(2f);
        Assert.Equal(1, b.Resumed);
        Assert.Equal(0, w.Engine.Sequences.Count);
    }

    /// <summary>Three steps a tenth of a second apart, kept as plain state.</summary>
    private sealed class Counting : SequenceSteps
    {
        private static readonly Wait Tenth = new(0.1f);
        public readonly List<(int step, double at)> Seen;
        private readonly Engine _engine;

        public Counting(Engine engine, List<(int, double)> seen)
        {
            _engine = engine;
            Seen = seen;
        }

        /// <summary>
        /// Runs the step named by At, then waits and moves At on by one. Steps 0, 1 and 2 record a
        /// time; at 3 the guard ends the sequence.
        /// </summary>
        public override bool MoveNext()
        {
            if (At < 0 || At >= 3) return End();
            Seen.Add((At, Math.Round(_engine.Time.NowPrecise, 3)));
            return WaitOn(Tenth, At + 1);
        }
    }

    [Fact]
    public void A_sequence_of_plain_steps_copied_halfway_resumes_from_its_step_with_the_same_timings()
    {
        using var w = new TestWorld();
        var owner = w.Engine.CreateNode("w").AddComponent<Waiter>();
        var seen = new List<(int, double)>();
        var steps = new Counting(w.Engine, seen);
        owner.StartSequence(steps);
        // A frame is 1/60 s, so eight frames reach 0.133 s: step 1 has run at 0.1 and step 2 is
        // due at 0.2.
        w.Frames(8); // past the second step at 0.1 s
        Assert.Equal(2, steps.At);
        var copy = (Counting)steps.Copy();
        Assert.Equal(2, copy.At);
        // Starting a sequence runs its current step at once, so the copy records step 2 at 0.133
        // while the first one still waits until 0.2.
        owner.StartSequence(copy);
        w.Seconds(1f);
        // The copy goes on from the step it stood at (both write into the one list they share), a tenth of a
        // second per step, as the first does.
        Assert.Equal(new (int, double)[] { (0, 0), (1, 0.1), (2, 0.133), (2, 0.2) }, seen);
        Assert.Equal(0, w.Engine.Sequences.Count);
    }

    private sealed class Stepper : Behaviour
    {
        public readonly List<long> Frames = new();
        public bool Flag;
        public IEnumerator Run()
        {
            Frames.Add(Time.FrameCount);
            yield return null;
            Frames.Add(Time.FrameCount);
            yield return new WaitUntil(() => Flag);
            Frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void Null_waits_one_frame_and_wait_until_resumes_on_the_frame_the_condition_holds()
    {
        using var w = new TestWorld();
        var s = w.Engine.CreateNode("s").AddComponent<Stepper>();
        w.Frames(1);
        s.StartSequence(s.Run());
        long start = w.Engine.Time.FrameCount;
        w.Frames(3);
        s.Flag = true;
        w.Frames(1);
        // The first part runs inside StartSequence and the null wait ends one frame later. Flag is
        // set after three frames, so the fourth is the first to find it true.
        Assert.Equal(new[] { start, start + 1, start + 4 }, s.Frames);
    }

    [Fact]
    public void A_stall_is_clamped_and_scaled_time_follows_the_scale()
    {
        using var w = new TestWorld();
        w.Engine.Step(5f);
        // A five-second step moves the clock by only about a third of a second.
        Assert.InRange(w.Engine.Time.Now, 0.33f, 0.34f);
        w.Engine.Time.Scale = 0.5f;
        w.Engine.Step(0.2f);
        // 0.2 s is under the clamp, so half scale gives 0.1 s of scaled time while the unscaled
        // delta keeps the full 0.2.
        Assert.InRange(w.Engine.Time.FrameDeltaTime, 0.0999f, 0.1001f);
        Assert.InRange(w.Engine.Time.UnscaledDeltaTime, 0.1999f, 0.2001f);
    }

    [Fact]
    public void Seeded_draws_repeat_and_respect_their_bounds()
    {
        // Neighbouring seeds are unrelated sequences, not one sequence shifted by a draw.
        var s1 = new RandomSource(1);
        var s2 = new RandomSource(2);
        // Drops one value, so that if seed 2 were seed 1 moved on by a draw, the two arrays would
        // match.
        s1.Range(0, 1000);
        var shifted = Enumerable.Range(0, 8).Select(_ => s1.Range(0, 1000)).ToArray();
        Assert.NotEqual(shifted, Enumerable.Range(0, 8).Select(_ => s2.Range(0, 1000)).ToArray());

        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 10_000; i++)
        {
            int x = a.Range(0, 3);
            Assert.Equal(x, b.Range(0, 3));
            Assert.InRange(x, 0, 2); // [a, b) never returns b
            // Whole and fractional draws alternate on the same source, so both kinds must advance
            // it identically for a and b to stay level.
            float f = a.Range(1f, 2f);
            Assert.Equal(f, b.Range(1f, 2f));
            Assert.InRange(f, 1f, 2f);
        }
    }
}
