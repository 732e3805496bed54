namespace Bankshot.Platform;

/// <summary>The kinds of message, the first byte of every packet.</summary>
public enum NetMessageKind : byte
{
    None = 0,
    /// <summary>One player's inputs: first tick, the acknowledged tick, then a batch of inputs as runs of equal ticks.</summary>
    Inputs = 1,
    /// <summary>Both players' inputs, host to spectators.</summary>
    Merged = 2,
    /// <summary>The state hash of one second of play.</summary>
    Hash = 3,
    /// <summary>The input delay the host chose for the next round.</summary>
    Delay = 4,
    /// <summary>The host's match setup: seed, colours, delay, and which player the receiver is.</summary>
    Start = 5,
    /// <summary>One side saw a different hash: the second it happened.</summary>
    Desync = 6,
    /// <summary>A goodbye with a <see cref="LeaveReason"/>.</summary>
    Bye = 7,
    /// <summary>Spectator to host: how many ticks of the merged stream it has (the host sends it no further than a window beyond).</summary>
    Seen = 8,
}

/// <summary>
/// One message as read from the wire. Its inputs point into the reader's own buffer and stay valid until the
/// reader reads the next packet.
/// </summary>
public readonly ref struct NetMessage
{
    public NetMessageKind Kind { get; init; }
    /// <summary>Inputs and Merged: the first tick of the batch. Hash and Desync: the second.</summary>
    public uint Tick { get; init; }
    /// <summary>Inputs: the sender has every input of the receiver before this tick.</summary>
    public uint Ack { get; init; }
    /// <summary>Inputs: one per tick. Merged: two per tick, player 1 first.</summary>
    public ReadOnlySpan<WireInput> Inputs { get; init; }
    public ulong Hash { get; init; }
    /// <summary>Delay and Start: the input delay in ticks.</summary>
    public byte Delay { get; init; }
    public uint Seed { get; init; }
    public int Colour1 { get; init; }
    public int Colour2 { get; init; }
    /// <summary>Start: 1 or 2 for a player, 0 for a spectator.</summary>
    public byte YourPlayer { get; init; }
    public LeaveReason Reason { get; init; }
}
