namespace Bankshot.Platform;

/// <summary>Where sounds go: the desktop's audio device, or nowhere (headless, no device, muted).</summary>
public interface IAudioOutput
{
    /// <summary>Starts a voice and returns its id (0 when nothing plays).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void Set(int voice, float volume, float pitch);
    /// <summary>Silences everything (the --mute switch); sources keep their own state.</summary>
    bool Muted { get; set; }
}

/// <summary>The silent output: sounds "play" for their length in unscaled time, and nobody hears them.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private int _next;
    public bool Muted { get; set; }
    public int Played { get; private set; }
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Played++;
        return ++_next;
    }
    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;
    public void Set(int voice, float volume, float pitch) { }
}
