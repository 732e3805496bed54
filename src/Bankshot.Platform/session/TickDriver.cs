namespace Bankshot.Platform;

/// <summary>
/// The window's frame-to-tick loop, kept apart from the window so it can be run headless: each drawn frame
/// hands in its device reading and its real duration, and the driver runs the ticks that time calls for, each
/// with its input from the collector. The engine's input source must read from <see cref="Collector"/>
/// (a <see cref="TickInputSource"/>, possibly behind a recorder or with bots after it).
/// </summary>
public sealed class TickDriver
{
    private readonly Engine _engine;

    public TickDriver(Engine engine, TickInputCollector collector)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Collector = collector ?? throw new ArgumentNullException(nameof(collector));
    }

    public TickClock Clock { get; } = new();
    public TickInputCollector Collector { get; }

    /// <summary>Called just before every tick (the window notes poses to draw between ticks).</summary>
    public event Action? BeforeTick;

    /// <summary>Called after every tick (observers that watch the match tick by tick).</summary>
    public event Action? AfterTick;

    /// <summary>Ticks run so far.</summary>
    public long Ticks { get; private set; }

    /// <summary>One drawn frame: its reading of the devices and how long it lasted. Returns the ticks run.</summary>
    public int RunFrame(in TickInput reading, double frameSeconds) => RunTicks(reading, Clock.Advance(frameSeconds));

    /// <summary>One drawn frame that runs exactly <paramref name="ticks"/> ticks (fixed-frame tool runs).</summary>
    public int RunTicks(in TickInput reading, int ticks)
    {
        Collector.AddFrame(reading);
        for (int i = 0; i < ticks; i++)
        {
            BeforeTick?.Invoke();
            _engine.Step(TickClock.TickSeconds);
            Ticks++;
            AfterTick?.Invoke();
        }
        return ticks;
    }
}
