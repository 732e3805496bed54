namespace Bankshot.Platform;

/// <summary>
/// Told of a match's recording as it is made (a copy of the match playing along beside it): the header and the
/// input of the tick before the match when it begins, then every tick's input as it joins the recording, in the
/// order a replay of it reads them, and its end. Called from inside the recording engine's step: a follower
/// only takes note, it steps nothing there.
/// </summary>
public interface IRecordingFollower
{
    /// <summary>A match began (<paramref name="header"/> as far as it is known then: what builds the match again).</summary>
    void Began(ReplayHeader header, in TickInput before);

    /// <summary>One more tick of the match, played to its end.</summary>
    void Recorded(in TickInput tick);

    /// <summary>The recording ended (finished at its winner screen, or left), or its last ticks were taken back.</summary>
    void Ended(bool finished);
}
