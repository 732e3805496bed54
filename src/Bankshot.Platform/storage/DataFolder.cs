namespace Bankshot.Platform;

/// <summary>
/// The player's data folder: things the player makes or keeps (their own arena maps under levels/), as
/// opposed to settings. `$XDG_DATA_HOME/bankshot`, else `~/.local/share/bankshot`; `--data DIR` picks another.
/// </summary>
public static class DataFolder
{
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is not a real choice of folder (it would move with the working folder), so it is ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "bankshot");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", "bankshot");
    }

    /// <summary>The folder to use: the one given on the command line, else the default.</summary>
    public static string Resolve(string? chosen) => string.IsNullOrWhiteSpace(chosen) ? Default() : chosen;
}
