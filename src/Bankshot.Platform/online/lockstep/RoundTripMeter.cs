namespace Bankshot.Platform;

/// <summary>
/// The round trip as the inputs themselves measure it: a tick sent, its acknowledgement back. The median of
/// the last samples is what counts, so a lost packet or a late one does not move it; it includes each side's
/// wait for its next frame, which is what an input really takes to come back.
/// </summary>
internal sealed class RoundTripMeter
{
    private const int Samples = 32;
    /// <summary>Samples needed before the median is trusted over the transport's own ping.</summary>
    private const int Enough = 8;

    private readonly double[] _samples = new double[Samples];
    private int _count;
    private readonly double[] _firstSentAt = new double[InputSchedule.Ring];

    public bool HasEnough => _count >= Enough;

    /// <summary>Tick <paramref name="tick"/> went out for the first time at <paramref name="clock"/> (seconds).</summary>
    public void Sent(int tick, double clock) => _firstSentAt[tick % InputSchedule.Ring] = clock;

    /// <summary>The acknowledgement of <paramref name="tick"/> came back at <paramref name="clock"/>.</summary>
    public void Acknowledged(int tick, double clock)
    {
        _samples[_count % Samples] = Math.Max(0, (clock - _firstSentAt[tick % InputSchedule.Ring]) * 1000.0);
        _count++;
    }

    /// <summary>The median of the last samples, in whole milliseconds.</summary>
    public int MedianMilliseconds()
    {
        int n = Math.Min(_count, Samples);
        Span<double> sorted = stackalloc double[Samples];
        for (int i = 0; i < n; i++) sorted[i] = _samples[i];
        sorted[..n].Sort();
        return (int)Math.Round(sorted[n / 2]);
    }
}
