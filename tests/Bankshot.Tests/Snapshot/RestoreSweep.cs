using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Snapshot;

/// <summary>
/// Plays one world straight through and a twin of it that is saved, played on and put back again and again, and
/// says the first tick at which the twin's world differs from the straight run's: by the match's state hash at
/// every tick, and by the whole saved world, byte for byte, every few ticks.
/// </summary>
internal sealed class RestoreSweep
{
    private readonly Func<Engine> _make;
    private readonly List<ulong> _hashes = new();
    private readonly List<ulong> _worlds = new();
    private readonly List<byte[]?> _worldBytes = new();
    private readonly WorldSnapshot _probe = new();

    /// <summary>Every this many ticks the whole world is compared too.</summary>
    private const int WorldEvery = 5;

    /// <param name="everyTick">Run on both worlds before each tick (what a test does to the world at a tick).</param>
    /// <param name="moments">Run on the straight world after each tick (to find the ticks worth saving at).</param>
    public RestoreSweep(Func<Engine> make, int ticks, Action<Engine, int>? everyTick = null, Action<Engine, int>? moments = null)
    {
        _make = make;
        Ticks = ticks;
        EveryTick = everyTick;
        var straight = make();
        for (int t = 0; t < ticks; t++)
        {
            EveryTick?.Invoke(straight, t);
            straight.Step(TickClock.TickSeconds);
            _hashes.Add(MatchRules.Instance.Hash(straight));
            _worlds.Add(t % WorldEvery == 0 ? World(straight) : 0);
            _worldBytes.Add(t % WorldEvery == 0 ? _probe.Stream.Written.ToArray() : null);
            moments?.Invoke(straight, t);
        }
        Straight = straight;
    }

    public int Ticks { get; }
    public Action<Engine, int>? EveryTick { get; }
    /// <summary>The straight run's engine, at its last tick.</summary>
    public Engine Straight { get; }

    private ulong World(Engine e)
    {
        e.Save(_probe);
        return StateHash.Of(_probe.Stream.Written);
    }

    /// <summary>The first object whose fields differ between the straight run's saved world and the one just saved.</summary>
    private string Difference(byte[] straight)
    {
        var twin = _probe.Stream.Written;
        int n = Math.Min(straight.Length, twin.Length);
        int at = 0;
        while (at < n && straight[at] == twin[at]) at++;
        var (owner, start) = _probe.Stream.OwnerOf(at);
        return $"{owner?.GetType().Name} ({owner}) at byte {at - start} of its fields";
    }

    /// <summary>
    /// Saves the twin at each of <paramref name="saves"/> (ticks in order), plays it on <paramref name="playOn"/>
    /// ticks, puts the save back and plays on from there. Returns a description of the first difference, or null.
    /// </summary>
    public string? Run(IReadOnlyList<int> saves, int playOn, Action<WorldSnapshot>? plant = null)
    {
        var twin = _make();
        var snapshot = new WorldSnapshot();
        plant?.Invoke(snapshot);
        int next = 0;
        for (int t = 0; t < Ticks; t++)
        {
            if (next < saves.Count && saves[next] == t)
            {
                next++;
                twin.Save(snapshot);
                for (int k = 0; k < playOn; k++)
                {
                    EveryTick?.Invoke(twin, t + k);
                    twin.Step(TickClock.TickSeconds);
                }
                twin.Load(snapshot);
            }
            EveryTick?.Invoke(twin, t);
            twin.Step(TickClock.TickSeconds);
            if (MatchRules.Instance.Hash(twin) != _hashes[t])
                return $"the state hash differs at tick {t} (saved at {saves[next - 1 < 0 ? 0 : next - 1]}, played on {playOn})";
            if (t % WorldEvery == 0 && World(twin) != _worlds[t])
                return $"the saved world differs at tick {t} (saved at {saves[next - 1 < 0 ? 0 : next - 1]}, played on {playOn}): {Difference(_worldBytes[t]!)}";
        }
        return null;
    }
}
