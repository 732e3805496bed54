using Bankshot.Platform;
using Raylib_cs;

namespace Bankshot.Desktop;

/// <summary>
/// Sound through raylib's audio device. A clip is uploaded once (kept in <see cref="AudioClip.HostData"/>);
/// each voice plays on an alias of it, so the same shot can overlap itself. Looping voices are restarted
/// when they run out (raylib sounds do not loop), which <see cref="Update"/> does once per frame.
///
/// Without an audio device <see cref="Open"/> hands out the silent output instead: one log line says so, and
/// the game plays on.
/// </summary>
[Bankshot.Platform.NotInSnapshot]
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Voices one clip may have sounding at once; a further play takes over the oldest.</summary>
    public const int VoicesPerClip = 8;

    private sealed class ClipSound
    {
        public Sound Base;
        public readonly List<Sound> Aliases = new();
        public readonly List<int> Owners = new(); // voice id currently using each alias (0 = free)
    }

    private struct Voice
    {
        public ClipSound Clip;
        public int Alias;
        public bool Loop;
        public float Volume;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<ClipSound> _clips = new();
    private readonly List<int> _ended = new();
    private readonly Log? _log;
    private int _nextVoice;
    private bool _muted;

    private RaylibAudioOutput(Log? log)
    {
        Ready = true;
        _log = log;
    }

    /// <summary>
    /// Opens the audio device. Without one the game gets the headless silent output (so sounds still "last"
    /// their length for the game's logic), and one log line says so.
    /// </summary>
    public static IAudioOutput Open(Log? log)
    {
        bool ready;
        try
        {
            AlsaQuiet.Apply();
            // raylib's own warning would be a second line for the same news.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        return ready ? new RaylibAudioOutput(log) : Fallback(log, "no audio device found");
    }

    /// <summary>The silent output, with the one line that tells why.</summary>
    public static SilentAudioOutput Fallback(Log? log, string reason)
    {
        var line = "audio: " + reason + "; the game runs silent";
        if (log != null) log.Info(line);
        else Console.Error.WriteLine(line);
        return new SilentAudioOutput();
    }

    /// <summary>True when sound reaches a device.</summary>
    public bool Ready { get; }

    /// <summary>The game's own sound switch.</summary>
    public bool Muted
    {
        get => _muted;
        set { _muted = value; ApplyMaster(); }
    }

    public int ActiveVoices => _voices.Count;

    private void ApplyMaster()
    {
        if (Ready) Raylib.SetMasterVolume(_muted ? 0f : 1f);
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Ready || clip.Samples.Length == 0) return 0;
        var cs = Upload(clip);
        int alias = FreeAlias(cs);
        int id = ++_nextVoice;
        if (id == int.MaxValue) _nextVoice = 0;
        var sound = cs.Aliases[alias];
        int previous = cs.Owners[alias];
        if (previous != 0) _voices.Remove(previous);
        cs.Owners[alias] = id;
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, PitchOf(pitch));
        Raylib.PlaySound(sound);
        _voices[id] = new Voice { Clip = cs, Alias = alias, Loop = loop, Volume = volume };
        return id;
    }

    /// <summary>Raylib cannot play backwards: a negative pitch plays forwards at that speed.</summary>
    private static float PitchOf(float pitch)
    {
        float p = MathF.Abs(float.IsFinite(pitch) ? pitch : 1f);
        return Math.Clamp(p, 0.05f, 3f);
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Raylib.StopSound(v.Clip.Aliases[v.Alias]);
        v.Clip.Owners[v.Alias] = 0;
        _voices.Remove(voice);
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        return v.Loop || Raylib.IsSoundPlaying(v.Clip.Aliases[v.Alias]);
    }

    public void Set(int voice, float volume, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        var s = v.Clip.Aliases[v.Alias];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, PitchOf(pitch));
        v.Volume = volume;
        _voices[voice] = v;
    }

    /// <summary>Once per frame: loops restart, finished one-shots free their voice.</summary>
    public void Update()
    {
        if (!Ready || _voices.Count == 0) return;
        _ended.Clear();
        foreach (var kv in _voices)
        {
            var v = kv.Value;
            var s = v.Clip.Aliases[v.Alias];
            if (Raylib.IsSoundPlaying(s)) continue;
            if (v.Loop) Raylib.PlaySound(s);
            else _ended.Add(kv.Key);
        }
        for (int i = 0; i < _ended.Count; i++)
        {
            var v = _voices[_ended[i]];
            v.Clip.Owners[v.Alias] = 0;
            _voices.Remove(_ended[i]);
        }
    }

    private ClipSound Upload(AudioClip clip)
    {
        if (clip.HostData is ClipSound existing) return existing;
        var cs = new ClipSound();
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            cs.Base = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        cs.Aliases.Add(cs.Base);
        cs.Owners.Add(0);
        clip.HostData = cs;
        _clips.Add(cs);
        return cs;
    }

    private static int FreeAlias(ClipSound cs)
    {
        for (int i = 0; i < cs.Aliases.Count; i++)
            if (cs.Owners[i] == 0 && !Raylib.IsSoundPlaying(cs.Aliases[i])) return i;
        if (cs.Aliases.Count < VoicesPerClip)
        {
            cs.Aliases.Add(Raylib.LoadSoundAlias(cs.Base));
            cs.Owners.Add(0);
            return cs.Aliases.Count - 1;
        }
        // All voices busy: the one with the oldest voice id gives way.
        int oldest = 0;
        for (int i = 1; i < cs.Owners.Count; i++)
            if (cs.Owners[i] < cs.Owners[oldest]) oldest = i;
        Raylib.StopSound(cs.Aliases[oldest]);
        return oldest;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var cs in _clips)
        {
            for (int i = 1; i < cs.Aliases.Count; i++) Raylib.UnloadSoundAlias(cs.Aliases[i]);
            Raylib.UnloadSound(cs.Base);
        }
        _clips.Clear();
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
