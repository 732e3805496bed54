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
        engine.Scenes.LoadNow(options.Scene);
        engine.StepFrames(options.EffectiveFrames ?? LaunchOptions.DefaultHeadlessFrames);
        return 0;
    }
}
