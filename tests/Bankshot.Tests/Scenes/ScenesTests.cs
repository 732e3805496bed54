/*
 * Exercises scene loading and per-engine static slots through a TestWorld. The loading tests share
 * two registered scenes that each create one named root node, so finding a-root or b-root tells
 * which scenes are open. Load waits for the next step, while LoadAdditiveAsync and UnloadAsync
 * return operations polled through IsDone. The last test switches engines with Enter and a second
 * thread to see whose SlotHolder value is read.
 */
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Scenes;

public class ScenesTests
{
    /// <summary>
    /// Runs once before the first test instance, so both names are registered before any load asks
    /// for them.
    /// </summary>
    static ScenesTests()
    {
        SceneManager.Register("TestA", e => e.CreateNode("a-root"));
        SceneManager.Register("TestB", e => e.CreateNode("b-root"));
    }

    [Fact]
    public void Load_replaces_every_open_scene_on_the_next_step()
    {
        using var w = new TestWorld();
        w.Engine.Scenes.LoadNow("TestA");
        w.Engine.Scenes.LoadAdditiveAsync("TestB");
        w.Frames(5);
        Assert.NotNull(w.Engine.Find("b-root"));

        w.Engine.Scenes.Load("TestA");
        Assert.NotNull(w.Engine.Find("b-root")); // not yet: loads happen at the start of the next step
        w.Frames(1);
        Assert.Null(w.Engine.Find("b-root"));
        Assert.NotNull(w.Engine.Find("a-root"));
        Assert.Equal("TestA", w.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Additive_load_completes_on_a_later_frame_and_notifies_each_subscriber_once()
    {
        using var w = new TestWorld();
        w.Engine.Scenes.LoadNow("TestA");
        var seen = new List<string>();
        void OnLoaded(Scene s, SceneLoadMode m) => seen.Add(s.Name + ":" + m);
        w.Engine.Scenes.SceneLoaded += OnLoaded;

        var op = w.Engine.Scenes.LoadAdditiveAsync("TestB");
        Assert.False(op.IsDone);
        w.Frames(1);
        Assert.False(op.IsDone);
        Assert.True(w.Until(() => op.IsDone, 1f));
        w.Frames(3);
        Assert.Equal(new[] { "TestB:Additive" }, seen);
        Assert.Equal("TestA", w.Engine.Scenes.ActiveSceneName);

        // Unsubscribed before TestB is opened a second time, so seen must keep its single entry
        // from the first load.
        w.Engine.Scenes.SceneLoaded -= OnLoaded;
        var unload = w.Engine.Scenes.UnloadAsync("TestB");
        Assert.True(w.Until(() => unload.IsDone, 1f));
        Assert.Null(w.Engine.Find("b-root"));
        w.Engine.Scenes.LoadAdditiveAsync("TestB");
        w.Frames(5);
        Assert.Single(seen);
    }

    [Fact]
    public void Unknown_scene_names_are_refused_with_a_message_naming_the_scene()
    {
        using var w = new TestWorld();
        var ex = Assert.ThrowsAny<ArgumentException>(() => w.Engine.Scenes.Load("NoSuchScene"));
        Assert.Contains("NoSuchScene", ex.Message);
    }

    [Fact]
    public void A_new_engine_starts_with_empty_class_wide_slots_and_each_engine_keeps_its_own()
    {
        using var a = new TestWorld();
        var mine = a.Engine.CreateNode("s").AddComponent<SlotHolder>();
        Assert.Same(mine, SlotHolder.latest);
        // Making the second engine leaves it current on this thread, so the slot reads null
        // although the first engine still holds mine.
        using var b = new TestWorld();
        Assert.Null(SlotHolder.latest);
        var theirs = b.Engine.CreateNode("s").AddComponent<SlotHolder>();
        using (a.Engine.Enter()) Assert.Same(mine, SlotHolder.latest);
        using (b.Engine.Enter()) Assert.Same(theirs, SlotHolder.latest);

        // On another thread no engine is at work until one steps there.
        SlotHolder? before = mine, after = null;
        // before starts as mine, so a null can only come from this thread's own read. after is
        // read once Step has returned, so the stepped engine must stay current on the thread.
        var other = new Thread(() =>
        {
            before = SlotHolder.latest;
            a.Engine.Step(TestWorld.Frame);
            after = SlotHolder.latest;
        });
        other.Start();
        other.Join();
        Assert.Null(before);
        Assert.Same(mine, after);
    }
}

internal sealed partial class SlotHolder : Behaviour
{
    [ClassSlot] public static partial SlotHolder? latest { get; set; }
    /// <summary>
    /// Has to run within AddComponent, since the test reads latest straight after it.
    /// </summary>
    protected internal override void Created() => latest = this;
}
