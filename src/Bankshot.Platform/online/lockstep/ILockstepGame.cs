namespace Bankshot.Platform;

/// <summary>
/// The match as the lockstep session drives it. The session calls <see cref="RunTick"/> only when both
/// players' inputs for that tick are known, in tick order, the same on every machine; so every machine plays
/// the same match. A rollback session would also need to save and restore the whole world here (see the
/// online notes in docs/online.md); lockstep never goes back, so it does not.
/// </summary>
public interface ILockstepGame
{
    /// <summary>Plays one tick of 1/60 s with player 1's and player 2's inputs.</summary>
    void RunTick(int tick, WireInput player1, WireInput player2);

    /// <summary>The hash of the whole match state now (asked after every 60th tick).</summary>
    ulong StateHash();
}
