namespace Bankshot.Platform;

/// <summary>
/// The match as the lockstep session drives it. In plain lockstep the session calls <see cref="RunTick"/>
/// only when both players' inputs for that tick are known, in tick order, the same on every machine; so every
/// machine plays the same match. A game that can also save and restore its world (<see cref="IRollbackGame"/>)
/// may be played ahead on a guess instead, and put right when the real input comes.
/// </summary>
public interface ILockstepGame
{
    /// <summary>Plays one tick of 1/60 s with player 1's and player 2's inputs.</summary>
    void RunTick(int tick, WireInput player1, WireInput player2);

    /// <summary>The hash of the whole match state now (asked after every 60th tick).</summary>
    ulong StateHash();
}
