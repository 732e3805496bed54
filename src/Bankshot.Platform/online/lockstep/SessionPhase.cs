namespace Bankshot.Platform;

/// <summary>Where a session stands.</summary>
public enum SessionPhase
{
    /// <summary>A joiner asking the host; a host waiting for its player.</summary>
    Connecting,
    Playing,
    /// <summary>Over: <see cref="LockstepSession.EndMessage"/> says why.</summary>
    Ended,
}
