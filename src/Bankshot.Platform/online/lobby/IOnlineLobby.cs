namespace Bankshot.Platform;

/// <summary>
/// What the menu's ONLINE card may ask of the host program: host a match, join an address, and look for games
/// on the local network. The window supplies it (<see cref="Engine.Online"/>); a headless run has none.
/// </summary>
public interface IOnlineLobby
{
    /// <summary>The UDP port a hosted game listens on.</summary>
    int Port { get; }

    /// <summary>This machine's addresses a friend could join.</summary>
    IReadOnlyList<string> Addresses { get; }

    /// <summary>Games answering on the local network while looking (at most a handful).</summary>
    IReadOnlyList<FoundGame> Found { get; }

    /// <summary>This game's version (a found game of another version cannot be joined).</summary>
    string GameVersion { get; }

    /// <summary>Asks the local network once for hosted games (the player pressed FIND GAMES); nothing is sent before.</summary>
    void FindGames();

    /// <summary>Stops looking: the discovery socket closes and the games found are forgotten.</summary>
    void StopLooking();

    /// <summary>Called every frame while the card is open: hears answers to the last question.</summary>
    void Poll(double seconds);

    /// <summary>Leaves the menu to host a match.</summary>
    void Host();

    /// <summary>
    /// Leaves the menu to join "address[:port]" with the host's join code; false (and nothing happens) when
    /// the address or the code does not read.
    /// </summary>
    bool Join(string address, string code);
}
