/*
 * Steps an engine inside a TestWorld and checks when and in what order components get their
 * lifecycle calls. Recorder writes "who:stage" entries into one static list, so the order across
 * nodes can be compared, and a test that reads the list clears it first. Counter hands physics
 * steps to a callback instead, for counting. The remaining tests check timed destruction,
 * instantiation with reparenting, and lookup by tag and layer through the engine's own results.
 */
using System.Collections;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Shared by the recorders of all nodes. xUnit runs the tests of one class one after
        /// another, so they do not write into each other's list.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Who = "";
        protected internal override void Created() => Calls.Add(Who + ":created");
        protected internal override void WhenEnabled() => Calls.Add(Who + ":enabled");
        protected internal override void WhenDisabled() => Calls.Add(Who + ":disabled");
        protected internal override void BeforeFirstFrame() => Calls.Add(Who + ":first");
        protected internal override void PhysicsStep() => Calls.Add(Who + ":physics");
        protected internal override void EveryFrame() => Calls.Add(Who + ":frame");
        protected internal override void AfterFrame() => Calls.Add(Who + ":after");
        protected internal override void Destroyed() => Calls.Add(Who + ":destroyed");
    }

    [Fact]
    public void One_frame_runs_the_stages_in_order_and_first_frame_calls_in_creation_order()
    {
        using var w = new TestWorld();
        Recorder.Calls.Clear();
        var a = w.Engine.CreateNode("a").AddComponent<Recorder>(r => r.Who = "a");
        var b = w.Engine.CreateNode("b").AddComponent<Recorder>(r => r.Who = "b");
        // Drops the created and enabled entries from AddComponent, leaving only what the step
        // itself adds.
        Recorder.Calls.Clear();

        // 1/50 s: exactly one physics step this frame.
        w.Engine.Step(0.02f);

        // A stage runs on both nodes before the next stage starts. Finishing a before b would give
        // a:first, a:physics, a:frame and fail here.
        Assert.Equal(new[] { "a:first", "b:first", "a:physics", "b:physics", "a:frame", "b:frame", "a:after", "b:after" }, Recorder.Calls);
    }

    [Fact]
    public void Switching_a_node_off_disables_its_behaviours_and_destroy_waits_for_the_end_of_the_frame()
    {
        using var w = new TestWorld();
        Recorder.Calls.Clear();
        var node = w.Engine.CreateNode("n");
        node.AddComponent<Recorder>(r => r.Who = "n");
        w.Frames(1);
        Recorder.Calls.Clear();

        node.SetActive(false);
        // The call arrives inside SetActive, before any frame has run.
        Assert.Equal(new[] { "n:disabled" }, Recorder.Calls);
        w.Frames(1);
        Assert.DoesNotContain("n:frame", Recorder.Calls);

        node.SetActive(true);
        w.Engine.Destroy(node);
        // Destroy only schedules the removal, so the node can still be found until the next frame
        // has run.
        Assert.NotNull(w.Engine.Find("n"));
        w.Frames(1);
        Assert.Null(w.Engine.Find("n"));
        Assert.Contains("n:destroyed", Recorder.Calls);
    }

    [Fact]
    public void Delayed_destroy_happens_once_its_game_time_has_passed()
    {
        using var w = new TestWorld();
        var node = w.Engine.CreateNode("late");
        w.Engine.Destroy(node, 0.5f);
        // 0.45 s is short of the 0.5 s delay and 0.45 + 0.1 = 0.55 s is past it. The 0.05 s on
        // either side keeps the result from hanging on one frame or on rounding.
        w.Seconds(0.45f);
        Assert.NotNull(w.Engine.Find("late"));
        w.Seconds(0.1f);
        Assert.Null(w.Engine.Find("late"));
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)]   // 60 frames of 1/60 s: one second, fifty 50 Hz steps
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(1f / 144f, 144, 50)]
    public void Physics_steps_at_50_Hz_whatever_the_frame_rate(float frame, int frames, int expectedSteps)
    {
        using var w = new TestWorld();
        int steps = 0;
        w.Engine.CreateNode("p").AddComponent<Counter>(c => c.OnStep = () => steps++);
        w.Engine.StepFrames(frames, frame);
        // Steps are 0.02 s long, so a frame of 1/144 s often runs none and one of 1/30 s runs one
        // or two. Summed float frame times can end a hair under one second, which leaves the
        // fiftieth step undone, so 49 passes as well.
        Assert.InRange(steps, expectedSteps - 1, expectedSteps);
    }

    private sealed class Counter : Behaviour
    {
        public System.Action? OnStep;
        protected internal override void PhysicsStep() => OnStep?.Invoke();
    }

    [Fact]
    public void Instantiate_enables_the_tree_before_returning_and_reparenting_keeps_local_placement()
    {
        using var w = new TestWorld();
        Recorder.Calls.Clear();
        // The function only describes the tree; nothing is recorded until Instantiate runs it.
        var template = new Template("thing", e =>
        {
            var root = e.CreateNode("thing");
            var child = e.CreateNode("child", root);
            child.Position = new System.Numerics.Vector3(0, 0, 1);
            child.AddComponent<Recorder>(r => r.Who = "t");
            return root;
        });
        var holder = w.Engine.CreateNode("holder");
        holder.Position = new System.Numerics.Vector3(10, 0, 0);
        var made = w.Engine.Instantiate(template, new System.Numerics.Vector3(1, 0, 2), System.Numerics.Quaternion.Identity);
        // No frame has been stepped, so both calls came from within Instantiate. The name t shows
        // that Who was set before Created ran.
        Assert.Equal(new[] { "t:created", "t:enabled" }, Recorder.Calls);

        made.SetParent(holder);
        // SetParent keeps the local numbers and lets the world position move: 10 + 1 = 11 on x for
        // the root, and the child adds its own 1 on z, 2 + 1 = 3.
        Assert.Equal(new System.Numerics.Vector3(1, 0, 2), made.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(11, 0, 2), made.Position);
        Assert.Equal(new System.Numerics.Vector3(11, 0, 3), made.Find("child")!.Position);
    }

    [Fact]
    public void Find_by_name_and_tag_sees_only_active_nodes_and_layers_resolve_by_name()
    {
        using var w = new TestWorld();
        var a = w.Engine.CreateNode("Tank");
        a.Tag = "Player";
        var b = w.Engine.CreateNode("Tank2");
        b.Tag = "Player";
        b.SetActive(false);
        var found = new List<Node>();
        w.Engine.FindAllWithTag("Player", found);
        // Both nodes carry the tag, so b is missing only because it is switched off.
        Assert.Equal(new[] { a }, found);
        Assert.Equal(8, Layers.NameToLayer("Players"));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
    }
}
