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

    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            _log.Warn($"not opening '{url}': only http and https links open");
            return false;
        }
        try
        {
            var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(url);
            using var p = Process.Start(start);
            return p != null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warn($"could not open '{url}': {e.Message}");
            return false;
        }
    }
}
