namespace Bankshot.Platform;

/// <summary>Why a connection ends, as one byte on the wire; <see cref="NetText.Leave"/> words it for the player.</summary>
public enum LeaveReason : byte
{
    Left = 1,
    Dropped = 2,
    VersionMismatch = 3,
    GameFull = 4,
    SpectatorsFull = 5,
    NotBankshot = 6,
    Desync = 7,
    MatchOver = 8,
    Misbehaved = 9,
    /// <summary>Nothing answered at the address.</summary>
    Unreachable = 10,
    /// <summary>The host closed the game.</summary>
    HostClosed = 11,
    /// <summary>The joiner's key did not carry this hosting's join code.</summary>
    WrongCode = 12,
    /// <summary>Heard on the side that was shown the door: the other side could not read what this one sent.</summary>
    Kicked = 13,
}
