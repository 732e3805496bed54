namespace Bankshot.Platform;

/// <summary>
/// Everything about an engine's clock that a match's play depends on: game time, the phase of the fixed
/// physics step inside the 1/60 s tick, the scale and the frame counter. A recording takes it when its match
/// scene is built and a replay puts it back at the same point, so the two runs step in the same rhythm.
/// </summary>
public readonly record struct ClockSnapshot(
    double Now, double UnscaledNow, long FrameCount, float FrameDeltaTime, float UnscaledDeltaTime, float Scale, double PhysicsAccumulator)
{
    public static ClockSnapshot Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var t = engine.Time;
        return new ClockSnapshot(t.NowPrecise, t.UnscaledNow, t.FrameCount, t.FrameDeltaTime, t.UnscaledDeltaTime, t.Scale, engine.PhysicsAccumulator);
    }

    public void ApplyTo(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var t = engine.Time;
        t.NowPrecise = Now;
        t.UnscaledNow = UnscaledNow;
        t.FrameCount = FrameCount;
        t.FrameDeltaTime = FrameDeltaTime;
        t.UnscaledDeltaTime = UnscaledDeltaTime;
        t.Scale = float.IsFinite(Scale) && Scale >= 0 ? Scale : 1f;
        engine.PhysicsAccumulator = PhysicsAccumulator;
    }
}
