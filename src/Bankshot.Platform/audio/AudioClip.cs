namespace Bankshot.Platform;

/// <summary>A sound as mono PCM samples from −1 to 1.</summary>
[NotInSnapshot]
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be positive.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>Host-side handle (the desktop's loaded sound), kept with the clip so it is loaded once.</summary>
    public object? HostData { get; set; }

    public override string ToString() => $"AudioClip({Name}, {Length:0.00}s)";
}
