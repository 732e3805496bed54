namespace Bankshot.Platform;

/// <summary>
/// Plays clips on a node: one main voice (<see cref="Play"/>, <see cref="Stop"/>, pitch, volume, loop) and any
/// number of overlapping one-shots. It remembers what it played so that tests can see it.
/// </summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private float _pitch = 1f;
    private float _volume = 1f;
    private bool _mute;
    private double _mainEndsAt;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : 1f; Sync(); }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; Sync(); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; Sync(); }
    }

    /// <summary>Times the main voice was started.</summary>
    public int PlayCount { get; private set; }
    /// <summary>Times a one-shot was started.</summary>
    public int OneShotCount { get; private set; }
    public AudioClip? LastPlayed { get; private set; }
    public bool WasStopped { get; private set; }

    /// <summary>True while the main voice is playing (or, headless, for the clip's length).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_voice == 0) return false;
            if (Engine.Audio is SilentAudioOutput) return Loop || Engine.Time.UnscaledNow < _mainEndsAt;
            return Engine.Audio.IsPlaying(_voice);
        }
    }

    public void Play()
    {
        if (Clip == null || Node == null) return;
        StopVoice();
        PlayCount++;
        LastPlayed = Clip;
        WasStopped = false;
        _mainEndsAt = Engine.Time.UnscaledNow + Clip.Length / Math.Max(0.05f, Math.Abs(_pitch));
        _voice = Engine.Audio.Play(Clip, _mute ? 0f : _volume, _pitch, Loop);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || Node == null) return;
        OneShotCount++;
        LastPlayed = clip;
        if (_mute) return;
        Engine.Audio.Play(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), _pitch, false);
    }

    public void Stop()
    {
        WasStopped = true;
        StopVoice();
    }

    private void StopVoice()
    {
        if (_voice != 0) Engine.Audio.Stop(_voice);
        _voice = 0;
    }

    private void Sync()
    {
        if (_voice != 0 && Node != null) Engine.Audio.Set(_voice, _mute ? 0f : _volume, _pitch);
    }

    protected internal override void WhenEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void WhenDisabled() => StopVoice();
}
