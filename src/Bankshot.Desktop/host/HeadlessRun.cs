using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>
/// `bankshot --headless`: the same engine with silent sound, no devices and a fixed 1/60 s clock. It never
/// touches raylib, so it runs where no native library or display exists.
/// </summary>
public static class HeadlessRun
{
    public static int Run(LaunchOptions options)
    {
        var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed,
            ConfigFolder = options.ConfigFolder,
            Audio = new SilentAudioOutput { Muted = options.Mute },
        });
        if (options.Levels != null) GameContent.UseLevels(engine, options.Levels);
        if (options.Bots) engine.InputSource = new MatchBot(engine, 1, 2);
        engine.Log.Info(options.SeedLine);
        engine.Scenes.LoadNow(options.Scene);
        using var eventFile = options.LogEvents != null ? new StreamWriter(options.LogEvents, append: false) { AutoFlush = true } : null;
        var events = eventFile != null ? new MatchObserver(engine, new Transcript(eventFile)) : null;
        int frames = options.EffectiveFrames ?? LaunchOptions.DefaultHeadlessFrames;
        for (int i = 0; i < frames; i++)
        {
            engine.Step(1f / 60f);
            events?.Observe();
        }
        return 0;
    }
}
