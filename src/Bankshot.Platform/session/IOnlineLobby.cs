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

    /// <summary>Starts or stops looking for games on the local network; nothing listens while it is off.</summary>
    void Look(bool on);

    /// <summary>Called every frame while looking: hears answers and asks again now and then.</summary>
    void Poll(double seconds);

    /// <summary>Leaves the menu to host a match.</summary>
    void Host();

    /// <summary>Leaves the menu to join "address[:port]"; false (and nothing happens) when it does not read as an address.</summary>
    bool Join(string address);
}
