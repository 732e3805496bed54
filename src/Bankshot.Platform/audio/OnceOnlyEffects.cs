namespace Bankshot.Platform;

/// <summary>
/// Sounds and vibrations of a match that may play a tick more than once (online play that goes back to a wrong
/// guess and plays forward again). Each is started by the first play of its tick, as at once as ever; when the
/// tick is played again and starts it again, the voice already sounding is handed back instead of a second
/// one, so it is heard once. One the replay no longer starts (a shot that was never fired after all) is
/// stopped when the replay has caught up. A new one the replay starts (the shot the real input fired) plays
/// then, once. Everything else passes straight through to the device.
/// </summary>
[NotInSnapshot]
public sealed class OnceOnlyEffects : IAudioOutput, IHostServices
{
    private struct Started
    {
        public int Tick;
        public AudioClip? Clip; // null: a vibration
        public int Voice;
        public bool Again;      // started again by the replay under way
    }

    private readonly IAudioOutput _audio;
    private readonly IHostServices _host;
    private readonly List<Started> _started = new();
    private int _tick;
    private int _replayFrom = -1;

    public OnceOnlyEffects(IAudioOutput audio, IHostServices host)
    {
        _audio = audio ?? throw new ArgumentNullException(nameof(audio));
        _host = host ?? throw new ArgumentNullException(nameof(host));
    }

    /// <summary>Tick <paramref name="tick"/> is about to be played (for the first time or again).</summary>
    public void Playing(int tick) => _tick = tick;

    /// <summary>The match goes back to before <paramref name="tick"/> and plays forward again from there.</summary>
    public void GoingBack(int tick)
    {
        _replayFrom = _replayFrom < 0 ? tick : Math.Min(_replayFrom, tick);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_started);
        for (int i = 0; i < span.Length; i++) span[i].Again = span[i].Tick < tick;
    }

    /// <summary>The replay has reached the present: what it did not start again is stopped and forgotten.</summary>
    public void CaughtUp()
    {
        if (_replayFrom < 0) return;
        for (int i = _started.Count - 1; i >= 0; i--)
        {
            var s = _started[i];
            if (s.Again || s.Tick < _replayFrom) continue;
            if (s.Clip != null && s.Voice != 0) _audio.Stop(s.Voice);
            _started.RemoveAt(i);
        }
        _replayFrom = -1;
    }

    /// <summary>Ticks up to <paramref name="tick"/> are final: nothing can start their sounds again.</summary>
    public void Confirmed(int tick)
    {
        int kept = 0;
        for (int i = 0; i < _started.Count; i++)
            if (_started[i].Tick > tick) _started[kept++] = _started[i];
        _started.RemoveRange(kept, _started.Count - kept);
    }

    /// <summary>Sounds and vibrations started and not yet final: what a going back could still stop.</summary>
    public int Pending => _started.Count;

    private bool Replaying => _replayFrom >= 0;

    /// <summary>The first start of <paramref name="clip"/> (null: a vibration) in the tick under way that the replay has not yet met again.</summary>
    private int Again(AudioClip? clip)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_started);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Tick == _tick && !span[i].Again && span[i].Clip == clip) return i;
        return -1;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (Replaying && Again(clip) is var i and >= 0)
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_started);
            span[i].Again = true;
            _audio.Set(span[i].Voice, volume, pitch);
            return span[i].Voice;
        }
        int voice = _audio.Play(clip, volume, pitch, loop);
        _started.Add(new Started { Tick = _tick, Clip = clip, Voice = voice, Again = true });
        return voice;
    }

    public void Vibrate()
    {
        if (Replaying && Again(null) is var i and >= 0)
        {
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_started)[i].Again = true;
            return;
        }
        _host.Vibrate();
        _started.Add(new Started { Tick = _tick, Clip = null, Again = true });
    }

    public void Stop(int voice) => _audio.Stop(voice);
    public bool IsPlaying(int voice) => _audio.IsPlaying(voice);
    public void Set(int voice, float volume, float pitch) => _audio.Set(voice, volume, pitch);
    public bool Muted
    {
        get => _audio.Muted;
        set => _audio.Muted = value;
    }

    public bool OpenUrl(string url) => _host.OpenUrl(url);
    public bool RunPageScript(string script) => _host.RunPageScript(script);
    public int Vibrations => _host.Vibrations;
}
