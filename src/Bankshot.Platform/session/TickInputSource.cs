namespace Bankshot.Platform;

/// <summary>The engine's input source in a window: writes the collector's next tick into the engine's snapshot.</summary>
public sealed class TickInputSource : IInputSource
{
    private readonly Engine _engine;

    public TickInputSource(Engine engine, TickInputCollector collector)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Collector = collector ?? throw new ArgumentNullException(nameof(collector));
    }

    public TickInputCollector Collector { get; }

    public void Poll(InputState input) => Collector.TakeTick().ApplyTo(_engine);
}
