using System.Diagnostics;
using System.Net;

namespace Bankshot.Platform;

/// <summary>
/// How many connection requests a host reads in a second: a few from any one address and a few dozen in all.
/// Past that a request gets one bare refusal (smaller than the request) and is not read, so a flood from
/// forged addresses costs the host a counter and a short reply each, and the join code cannot be guessed
/// faster than <see cref="TotalPerSecond"/> tries a second.
/// </summary>
public sealed class RequestGate
{
    public const int PerAddressPerSecond = 8, TotalPerSecond = 64;
    /// <summary>Addresses counted within one second; more than this and the rest count towards the total only.</summary>
    private const int MaxAddresses = 256;
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private long _windowStart = Stopwatch.GetTimestamp();
    private int _total;

    public long Refused { get; private set; }

    public bool Admit(IPAddress from)
    {
        long now = Stopwatch.GetTimestamp();
        if (now - _windowStart >= Stopwatch.Frequency)
        {
            _windowStart = now;
            _total = 0;
            _perAddress.Clear();
        }
        if (_total >= TotalPerSecond)
        {
            Refused++;
            return false;
        }
        _perAddress.TryGetValue(from, out int n);
        if (n >= PerAddressPerSecond)
        {
            Refused++;
            return false;
        }
        if (n > 0 || _perAddress.Count < MaxAddresses) _perAddress[from] = n + 1;
        _total++;
        return true;
    }
}
