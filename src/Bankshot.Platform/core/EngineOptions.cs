namespace Bankshot.Platform;

/// <summary>How an engine is put together. The headless defaults suit tests and simulations.</summary>
public sealed class EngineOptions
{
    public int Seed { get; set; } = 1;
    /// <summary>Folder of the settings file; null keeps settings in memory only.</summary>
    public string? ConfigFolder { get; set; }
    /// <summary>An already-made store (tests share one between engines to act as a restart).</summary>
    public SettingsStore? Store { get; set; }
    public IAudioOutput? Audio { get; set; }
    public IInputSource? Input { get; set; }
    /// <summary>Simulate purely visual things (particles, skid marks). Off for headless runs.</summary>
    public bool Visuals { get; set; }
    /// <summary>Echo log lines to stderr.</summary>
    public bool LogToStderr { get; set; } = true;
    public IHostServices? Host { get; set; }
    /// <summary>The interstitial-advert service; null gives the local house-advert stand-in.</summary>
    public IAdvertService? Adverts { get; set; }
}
