using System.Text.RegularExpressions;
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Session;

public class FixedTickTests
{
    private static readonly Regex WallFields = new("\"(wall_seconds|speed)\":[0-9.eE+-]+", RegexOptions.CultureInvariant);

    /// <summary>The window's loop at a display rate: frames of 1/fps real seconds, ticks as they fall due, bots at the sticks.</summary>
    private static string PlayAt(double fps, double seconds, bool drawInBetween = false)
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = 6, LogToStderr = false });
        var collector = new TickInputCollector();
        engine.InputSource = new CombinedInput(new TickInputSource(engine, collector), new MatchBot(engine, 1, 2));
        var driver = new TickDriver(engine, collector);
        var output = new StringWriter();
        var observer = new MatchObserver(engine, new Transcript(output));
        driver.AfterTick += observer.Observe;
        var smoothing = new RenderSmoothing();
        driver.BeforeTick += () => smoothing.BeforeTick(engine);
        engine.Scenes.LoadNow("2Player");
        var reading = new TickInput { Screen = new System.Numerics.Vector2(1280, 720) };
        while (driver.Ticks < seconds * 60)
        {
            driver.RunFrame(reading, 1 / fps);
            if (!drawInBetween) continue;
            // What the window does around drawing a frame between two ticks.
            smoothing.Apply(engine, driver.Clock.Alpha);
            smoothing.Restore();
        }
        output.WriteLine(MatchRules.Instance.Hash(engine).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return WallFields.Replace(output.ToString(), "");
    }

    [Fact]
    public void The_same_inputs_give_the_same_match_at_30_60_and_144_frames_a_second()
    {
        string at60 = PlayAt(60, 45);
        Assert.Contains("\"event\":\"fire\"", at60);
        Assert.Equal(at60, PlayAt(30, 45));
        Assert.Equal(at60, PlayAt(144, 45));
        // Drawing between ticks moves the bodies for a moment and puts them back exactly.
        Assert.Equal(at60, PlayAt(144, 45, drawInBetween: true));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Every_frame_drawn_shows_a_flying_body_moved_on_evenly(int fps)
    {
        // Physics steps at 50 Hz under 60 Hz ticks: one tick in six moves no body, yet no drawn frame may show it standing.
        using var world = new TestWorld();
        var engine = world.Engine;
        var shell = engine.CreateNode("shell");
        var body = shell.AddComponent<Rigidbody>();
        shell.AddComponent<SphereCollider>().Radius = 0.2f;
        body.Drag = 0f;
        body.Velocity = new System.Numerics.Vector3(0, 0, 12f);
        var clock = new TickClock();
        var smoothing = new RenderSmoothing();
        float? last = null;
        var steps = new List<float>();
        for (int frame = 0; frame < fps * 3; frame++)
        {
            int ticks = clock.Advance(1.0 / fps);
            for (int t = 0; t < ticks; t++)
            {
                smoothing.BeforeTick(engine);
                engine.Step(TickClock.TickSeconds);
            }
            var exact = shell.Position;
            smoothing.Apply(engine, clock.Alpha);
            float drawn = shell.Position.Z;
            smoothing.Restore();
            Assert.Equal(exact, shell.Position); // the game never sees the drawn pose
            if (last is { } was && frame > fps / 2) steps.Add(drawn - was);
            last = drawn;
        }
        float even = 12f / fps;
        Assert.All(steps, d => Assert.InRange(d, even * 0.9f, even * 1.1f));
    }

    [Theory]
    [InlineData(1 / 144.0, 0, 1)]   // most 144 Hz frames run no tick, every third or so one
    [InlineData(1 / 60.0, 1, 1)]
    [InlineData(1 / 30.0, 2, 2)]
    [InlineData(2.0, 8, 8)]         // a two-second stall runs the catch-up limit and drops the rest
    public void A_frame_runs_the_ticks_its_real_time_calls_for(double frameSeconds, int firstFrame, int maxLater)
    {
        var clock = new TickClock();
        Assert.Equal(firstFrame, clock.Advance(frameSeconds));
        for (int i = 0; i < 20; i++) Assert.InRange(clock.Advance(frameSeconds), 0, maxLater);
    }

    [Fact]
    public void A_thousand_144_Hz_frames_run_as_many_ticks_as_their_time_holds()
    {
        var clock = new TickClock();
        int ticks = 0;
        for (int i = 0; i < 1440; i++) ticks += clock.Advance(1 / 144.0);
        Assert.InRange(ticks, 599, 601);
    }

    [Fact]
    public void A_tap_between_two_ticks_reaches_exactly_one_tick()
    {
        var collector = new TickInputCollector();
        var down = new TickInput();
        down.Keys.Set(Key.Space, true);
        collector.AddFrame(down);          // a 144 Hz frame with Space down, no tick
        collector.AddFrame(new TickInput()); // released before the tick
        Assert.True(collector.TakeTick().Keys[Key.Space]);
        Assert.False(collector.TakeTick().Keys[Key.Space]); // a second tick in the same frame: no second press

        // A click that went down and up between two ticks: the tick sees it down, the next one up.
        var mouse = new TickInput();
        mouse.Pointers.Add(new PointerState { Id = 0, Position = new(10, 10), Down = true });
        collector.AddFrame(mouse);
        var up = new TickInput();
        up.Pointers.Add(new PointerState { Id = 0, Position = new(12, 10), Down = false });
        collector.AddFrame(up);
        var tick = collector.TakeTick();
        Assert.True(tick.Pointers[0].Down);
        Assert.Equal(12, tick.Pointers[0].Position.X);
        Assert.False(collector.TakeTick().Pointers[0].Down);
    }
}
