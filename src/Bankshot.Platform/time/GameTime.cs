namespace Bankshot.Platform;

/// <summary>
/// Game time. <see cref="Now"/> counts scaled seconds since the engine started; with <see cref="Scale"/> 0 the
/// game stands still (timers, waits, physics) while frame steps still run. Inside a physics step
/// <see cref="DeltaTime"/> is the fixed step, as a behaviour's physics code expects.
/// </summary>
public sealed class GameTime
{
    /// <summary>Fixed physics step: 50 Hz of game time.</summary>
    public const float FixedStep = 0.02f;

    private float _scale = 1f;

    /// <summary>Scaled seconds since start, kept in double so long sessions keep their precision.</summary>
    public double NowPrecise { get; internal set; }
    public float Now => (float)NowPrecise;
    public double UnscaledNow { get; internal set; }
    /// <summary>The frame's scaled step, or the fixed step while physics runs.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; } = FixedStep;
    public long FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Most fixed steps one frame may run; a longer stall drops game time instead of spiralling.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;

    /// <summary>How fast game time runs: 1 normal, 0 paused.</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            _scale = value;
        }
    }

    /// <summary>Frames per second the game asks the host for (the host may be bound to the display's rate).</summary>
    public int TargetFrameRate { get; set; } = 60;
}
