using System.Diagnostics;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>
/// Links open in the system browser, handed over as one argument (never through a shell), and only web
/// addresses: a link is game data, and it must not be able to run anything else.
/// </summary>
public sealed class DesktopHostServices : IHostServices
{
    private readonly Log _log;

    public DesktopHostServices(Log log) => _log = log;

    public int Vibrations { get; private set; }

    public void Vibrate() => Vibrations++;

    public bool RunPageScript(string script) => false;

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    // One opener for the whole game: it checks the address and hands it over as a single argument on every
    // system (on Windows through url.dll rather than the shell, which would read the address as a command).
    public bool OpenUrl(string url) => WebLinks.Open(url, _log);
}
