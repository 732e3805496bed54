namespace Bankshot.Platform;

/// <summary>
/// What a tick played ahead of the other side's input leaves behind until it is confirmed: the state hash
/// after it (every 60th tick), and whether a round began its start in it. Playing a tick again writes its
/// entry afresh, so what is confirmed is always what the tick did with the real inputs.
/// </summary>
internal sealed class PlayedAhead
{
    private const int Ring = InputSchedule.Ring;

    private readonly ulong[] _hashAfter = new ulong[Ring];
    private readonly int[] _roundStartedIn = new int[Ring];

    /// <summary>Tick <paramref name="tick"/> is (again) about to be played: what it left before is forgotten.</summary>
    public void Playing(int tick) => _roundStartedIn[tick % Ring] = -1;

    public void RoundStarts(int tick) => _roundStartedIn[tick % Ring] = tick;
    public bool RoundStarted(int tick) => _roundStartedIn[tick % Ring] == tick;

    public void HashAfter(int tick, ulong hash) => _hashAfter[tick % Ring] = hash;
    public ulong HashAfter(int tick) => _hashAfter[tick % Ring];
}
