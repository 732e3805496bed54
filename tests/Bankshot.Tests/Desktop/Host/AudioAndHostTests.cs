using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Desktop.Host;

public sealed class AudioAndHostTests
{
    [Fact]
    public void Without_an_audio_device_sounds_are_silent_last_their_length_and_are_said_once()
    {
        using var world = new TestWorld();
        world.Engine.Audio = RaylibAudioOutput.Fallback(world.Engine.Log, "no audio device found");
        var clip = new AudioClip("beep", new float[4410], 44100); // a tenth of a second
        var source = world.Engine.CreateNode("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;

        source.Play();
        source.PlayOneShot(clip);
        source.Pitch = 2f;
        source.Volume = 0.3f;
        world.Engine.Audio.Muted = true;
        bool playingAtFirst = source.IsPlaying;
        world.Frames(12);

        Assert.True(playingAtFirst);     // the game's logic still sees the sound start…
        Assert.False(source.IsPlaying);  // …and end after its length
        Assert.Null(clip.HostData);      // nothing was uploaded anywhere
        Assert.Equal(1, world.Engine.Log.Lines.Count(l => l.StartsWith("audio:", StringComparison.Ordinal)));
    }

    /// <summary>Each row: the window asked for, the one the system made, and the size asked for again (0 × 0: none).</summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720, 0, 0)]
    [InlineData(1280, 720, 1280, 800, 0, 0)]      // more than asked (a window manager's choice) is left alone
    [InlineData(1280, 720, 1280, 705, 1253, 705)] // a title bar on a 720-pixel screen: shorter, and narrower to keep the shape
    [InlineData(1280, 720, 1000, 720, 1000, 562)]
    [InlineData(1280, 720, 0, 0, 0, 0)]           // nothing measured: nothing to go by
    public void A_window_the_system_shrank_is_given_the_largest_size_of_its_shape_that_fits(int askedW, int askedH, int gotW, int gotH, int refitW, int refitH)
    {
        var refit = WindowHost.Refit(askedW, askedH, gotW, gotH);
        Assert.Equal(refitW == 0 ? null : (refitW, refitH), refit);
        if (refit is { } size) Assert.True(size.Width <= gotW && size.Height <= gotH);
    }

    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://example.org", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("example.org", false)]
    [InlineData("https://x.org/'; rm -rf ~; '", true)] // still only ever one argument to the browser launcher
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_addresses_open_in_the_browser(string? url, bool opens)
    {
        Assert.Equal(opens, DesktopHostServices.IsWebAddress(url));
    }

    [Fact]
    public void A_refused_link_is_logged_and_reported_as_not_opened()
    {
        using var world = new TestWorld();
        var host = new DesktopHostServices(world.Engine.Log);

        Assert.False(host.OpenUrl("file:///etc/passwd"));
        Assert.Contains(world.Engine.Log.Lines, l => l.Contains("only http and https"));
    }

    [Theory]
    [InlineData(Showcase.SceneName)]
    [InlineData(GameContent.StartScene)]
    public void The_headless_run_steps_a_scene_and_exits_cleanly(string scene)
    {
        GameContent.RegisterScenes();
        Showcase.Register();

        Assert.Equal(0, HeadlessRun.Run(new LaunchOptions { Scene = scene, Headless = true, Frames = 30 }));
    }
}
