namespace Bankshot.Platform;

/// <summary>The sentences a player reads when a connection ends or is refused.</summary>
public static class NetText
{
    /// <param name="who">The other side as the player knows it: "PLAYER 2", "the host", "a spectator".</param>
    /// <param name="myVersion">This side's game version.</param>
    /// <param name="hostVersion">The host's version, for a refusal on version.</param>
    public static string Leave(LeaveReason reason, string who, string myVersion, string hostVersion = "") => reason switch
    {
        LeaveReason.Left => who + " left the game",
        LeaveReason.HostClosed => "the host closed the game",
        LeaveReason.Dropped => who + " dropped: nothing heard for " + NetProtocol.SilenceMilliseconds / 1000 + " s",
        LeaveReason.VersionMismatch => $"this game is version {Short(myVersion)}, the host runs {(hostVersion.Length > 0 ? Short(hostVersion) : "another")}",
        LeaveReason.GameFull => "the game already has two players (join as a spectator to watch)",
        LeaveReason.SpectatorsFull => "the game already has " + NetProtocol.MaxSpectators + " spectators",
        LeaveReason.NotBankshot => "that is not a Bankshot game",
        LeaveReason.Desync => "the two games went different ways",
        LeaveReason.MatchOver => "the match is over",
        LeaveReason.Misbehaved => who + " sent packets this game cannot read, so this game closed the connection",
        LeaveReason.Kicked => who + " could not read the packets this game sent and closed the connection",
        LeaveReason.WrongCode => "the host refused: that is not its join code (ask for the code on the host's screen)",
        LeaveReason.Unreachable => "no game answered at that address",
        _ => who + " left the game",
    };

    /// <summary>
    /// A version as a line has room for: the release and the first seven characters of the commit it was
    /// built from ("1.0.0+3f2a9c1"), enough to tell two builds apart.
    /// </summary>
    public static string Short(string version)
    {
        int plus = version.IndexOf('+');
        return plus < 0 || version.Length <= plus + 8 ? version : version[..(plus + 8)];
    }

    /// <summary>What the host is told when a joiner of another version was turned away.</summary>
    public static string RefusedVersion(string theirs, string mine) =>
        $"a joiner running version {(theirs.Length > 0 ? Short(theirs) : "unknown")} was turned away: this game is {Short(mine)}";
}
