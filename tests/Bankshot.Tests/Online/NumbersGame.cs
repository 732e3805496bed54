using Bankshot.Platform;

namespace Bankshot.Tests.Online;

/// <summary>
/// A match whose whole world is a few numbers: two positions driven by the sticks, shots counted, and a chain
/// that folds in every tick's inputs, so one input played differently anywhere changes every state after it.
/// Its save and load are exact by construction; it refuses a load of a tick it never saved, a tick played out
/// of turn, and a confirmation out of order, so the session's bookkeeping is checked as it plays.
/// </summary>
internal sealed class NumbersGame : IRollbackGame
{
    private struct World
    {
        public int Ticks, X1, Y1, X2, Y2, Shots1, Shots2;
        public ulong Chain;
    }

    private const int Kept = 64;

    private World _now;
    private readonly World[] _saves = new World[LockstepLimits.SaveSlots];
    private readonly int[] _savedTick = Enumerable.Repeat(-1, LockstepLimits.SaveSlots).ToArray();
    private readonly ulong[] _hashAfter = new ulong[Kept];
    private readonly (WireInput, WireInput)[] _inputsOf = new (WireInput, WireInput)[Kept];
    private readonly int _bendFrom;

    /// <param name="bendFrom">From this tick on, this copy's world drifts from every other's (a desync on purpose).</param>
    public NumbersGame(int bendFrom = int.MaxValue) => _bendFrom = bendFrom;

    /// <summary>The state after each confirmed tick, and the inputs it was played with.</summary>
    public readonly List<ulong> ConfirmedStates = new();
    public readonly List<(WireInput p1, WireInput p2)> ConfirmedInputs = new();
    public int Loads { get; private set; }
    public int TicksRun { get; private set; }
    public int TicksPlayed => _now.Ticks;

    public void RunTick(int tick, WireInput player1, WireInput player2)
    {
        if (tick != _now.Ticks) throw new InvalidOperationException($"tick {tick} played while the world stands before tick {_now.Ticks}");
        _now.X1 += player1.X;
        _now.Y1 += player1.Y;
        _now.X2 += player2.X;
        _now.Y2 += player2.Y;
        if (player1.Fire) _now.Shots1++;
        if (player2.Fire) _now.Shots2++;
        ulong mix = (ulong)(byte)player1.X | (ulong)(byte)player1.Y << 8 | (ulong)player1.Buttons << 16
                  | (ulong)(byte)player2.X << 24 | (ulong)(byte)player2.Y << 32 | (ulong)player2.Buttons << 40;
        _now.Chain = (_now.Chain ^ mix ^ (ulong)tick << 48) * 0x100000001B3UL + 0x9E3779B97F4A7C15UL;
        if (tick >= _bendFrom) _now.Chain++;
        _hashAfter[tick % Kept] = StateHash();
        _inputsOf[tick % Kept] = (player1, player2);
        _now.Ticks++;
        TicksRun++;
    }

    public ulong StateHash() =>
        _now.Chain ^ (ulong)(uint)_now.X1 * 3 ^ (ulong)(uint)_now.Y1 * 5 ^ (ulong)(uint)_now.X2 * 7 ^ (ulong)(uint)_now.Y2 * 11
        ^ (ulong)_now.Shots1 << 56 ^ (ulong)_now.Shots2 << 60;

    public void Save(int tick)
    {
        if (tick != _now.Ticks) throw new InvalidOperationException($"a save for tick {tick} asked while the world stands before tick {_now.Ticks}");
        _saves[tick % _saves.Length] = _now;
        _savedTick[tick % _saves.Length] = tick;
    }

    public void Load(int tick)
    {
        if (_savedTick[tick % _saves.Length] != tick) throw new InvalidOperationException($"no save of tick {tick} is kept");
        _now = _saves[tick % _saves.Length];
        Loads++;
    }

    public void Confirmed(int tick)
    {
        if (tick != ConfirmedStates.Count) throw new InvalidOperationException($"tick {tick} confirmed after {ConfirmedStates.Count - 1}");
        if (tick >= _now.Ticks) throw new InvalidOperationException($"tick {tick} confirmed before it was played");
        ConfirmedStates.Add(_hashAfter[tick % Kept]);
        ConfirmedInputs.Add(_inputsOf[tick % Kept]);
    }

    /// <summary>The same match on one machine, no network: the state after each tick.</summary>
    public static List<ulong> Offline(IEnumerable<(WireInput p1, WireInput p2)> ticks)
    {
        var game = new NumbersGame();
        var states = new List<ulong>();
        int t = 0;
        foreach (var (p1, p2) in ticks)
        {
            game.RunTick(t++, p1, p2);
            states.Add(game.StateHash());
        }
        return states;
    }

    /// <summary>A player's inputs, one a tick: a stick and the fire button that change every 1 to 8 ticks, from a seed.</summary>
    public static WireInput[] Player(int seed, int ticks)
    {
        var random = new Random(seed);
        var inputs = new WireInput[ticks];
        for (int t = 0; t < ticks;)
        {
            var input = new WireInput((sbyte)random.Next(-89, 90), (sbyte)random.Next(-89, 90), random.Next(3) == 0 ? WireButtons.Fire : WireButtons.None);
            for (int run = random.Next(1, 9); run > 0 && t < ticks; run--) inputs[t++] = input;
        }
        return inputs;
    }
}
