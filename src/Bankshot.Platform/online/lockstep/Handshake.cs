namespace Bankshot.Platform;

/// <summary>
/// How a match starts. The host lets its player in, waits for the first round trip to be measured (or a second
/// and a half without one), so the first round already plays with the right delay, and sends everyone the
/// setup: the seed, both colours (the joiner's gives way when both picked the same), the delay and which seat
/// the receiver has. A joiner takes a setup only for its own seat.
/// </summary>
internal sealed class Handshake(int seed, int colour, int[] palette)
{
    /// <summary>Seconds the host waits for a first round trip before it starts without one.</summary>
    private const double MeasureSeconds = 1.5;

    private int _guestColour;
    private double _joinedAt;

    public int Seed { get; } = seed;
    public int Colour { get; } = colour & 0xFFFFFF;

    /// <summary>The host's player arrived at <paramref name="clock"/> asking for <paramref name="colour"/>.</summary>
    public void PlayerJoined(int colour, double clock)
    {
        _guestColour = colour & 0xFFFFFF;
        _joinedAt = clock;
    }

    public bool ReadyToStart(int roundTripMilliseconds, double clock) => roundTripMilliseconds > 0 || clock - _joinedAt >= MeasureSeconds;

    /// <summary>The host's setup, player 1's view of it.</summary>
    public MatchSetup HostSetup(int delay) => new(Seed, Colour, GiveWay(Colour, _guestColour), delay, 1);

    /// <summary>True when a setup naming <paramref name="yourPlayer"/> is for a side playing <paramref name="role"/>.</summary>
    public static bool ForSeat(SessionRole role, int yourPlayer) =>
        !(role == SessionRole.Guest && yourPlayer != 2 || role == SessionRole.Spectator && yourPlayer != 0);

    /// <summary>The joiner's colour, or the next one of the palette when both picked the same.</summary>
    private int GiveWay(int hostColour, int guestColour)
    {
        if (guestColour != hostColour) return guestColour;
        int at = Array.IndexOf(palette, hostColour);
        for (int i = 1; i <= palette.Length; i++)
        {
            int c = palette[((at < 0 ? 0 : at) + i) % palette.Length];
            if (c != hostColour) return c;
        }
        return hostColour ^ 0xFFFFFF;
    }
}
