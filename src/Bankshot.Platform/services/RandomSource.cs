namespace Bankshot.Platform;

/// <summary>
/// The one seeded generator of game logic. Same seed and same inputs give the same match.
/// An integer draw over [a, b) excludes b; a real draw over [a, b] includes both ends.
/// </summary>
public sealed class RandomSource
{
    private ulong _state;

    public RandomSource(int seed) => Reseed(seed);

    public int Seed { get; private set; }

    /// <summary>The generator's position: replays restore it and state hashes include it.</summary>
    public ulong State
    {
        get => _state;
        set => _state = value;
    }

    public void Reseed(int seed)
    {
        Seed = seed;
        // The seed goes through the mixer first: stepping the state by the generator's own increment would make
        // seed n + 1 replay seed n's draws one place later, and neighbouring seeds would play the same match.
        ulong z = (ulong)(uint)seed + 0x632BE59BD9B4E019UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        _state = z ^ (z >> 31);
    }

    private ulong Next()
    {
        // splitmix64: small, fast and good enough for a game.
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>An integer in [min, max). When max ≤ min, min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>A real in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // 24 random bits over 2^24 - 1 so that both ends can come up.
        double u = (Next() >> 40) / (double)((1UL << 24) - 1);
        return (float)(min + (max - min) * u);
    }

    /// <summary>A real in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
