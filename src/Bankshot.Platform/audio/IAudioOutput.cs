namespace Bankshot.Platform;

/// <summary>Where sounds go: the desktop's audio device, or nowhere (headless, no device, muted).</summary>
public interface IAudioOutput
{
    /// <summary>Starts a voice and returns its id (0 when nothing plays).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void Set(int voice, float volume, float pitch);
    /// <summary>
    /// The master switch: while set, nothing the output plays is heard, voices already sounding included; sources
    /// keep their own state, so turning it off again lets looping sounds be heard where they are.
    /// </summary>
    bool Muted { get; set; }
}

/// <summary>The silent output: sounds "play" for their length in unscaled time, and nobody hears them.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private int _next;
    public bool Muted { get; set; }
    public int Played { get; private set; }
    /// <summary>Voices started while the master switch was off and the volume above zero: the ones a listener would hear.</summary>
    public int AudiblePlays { get; private set; }
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Played++;
        if (!Muted && volume > 0f) AudiblePlays++;
        return ++_next;
    }
    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;
    public void Set(int voice, float volume, float pitch) { }
}
