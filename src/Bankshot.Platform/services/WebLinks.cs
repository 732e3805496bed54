using System.Diagnostics;

namespace Bankshot.Platform;

/// <summary>
/// Opens web pages in the system browser. Only absolute http and https addresses are accepted; the address is
/// handed to the system's opener as one single argument and never goes through a shell, so a link taken from
/// a configuration file can open a page and nothing else.
/// </summary>
public static class WebLinks
{
    /// <summary>Longest address accepted; real pages are far shorter.</summary>
    public const int MaxLength = 2048;

    /// <summary>True for an absolute http or https address with a host and no spaces or control characters.</summary>
    public static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        return !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>
    /// How the address would be opened on this system: the program and its argument list. Null when the
    /// address is refused. The address is always the last argument, on its own.
    /// </summary>
    public static ProcessStartInfo? StartInfo(string? url)
    {
        if (!IsWebAddress(url)) return null;
        string address = new Uri(url!).AbsoluteUri;
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            // The URL protocol handler opens the default browser without a command interpreter in between.
            start = new ProcessStartInfo("rundll32.exe");
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS()) start = new ProcessStartInfo("open");
        else start = new ProcessStartInfo("xdg-open");
        start.ArgumentList.Add(address);
        start.UseShellExecute = false;
        start.CreateNoWindow = true;
        start.RedirectStandardOutput = false;
        start.RedirectStandardError = false;
        return start;
    }

    /// <summary>
    /// Opens the address in the system browser. False (with one log line) when it is not an http or https
    /// address or the system has no way to open it; the game carries on either way.
    /// </summary>
    public static bool Open(string? url, Log? log = null)
    {
        var start = StartInfo(url);
        if (start == null)
        {
            log?.Warn($"not opening '{Shorten(url)}': only http and https web addresses are opened");
            return false;
        }
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log?.Warn($"could not open '{Shorten(url)}': {e.Message}");
            return false;
        }
    }

    private static string Shorten(string? text)
    {
        if (text == null) return "";
        var s = new string(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return s.Length > 120 ? s[..120] + "…" : s;
    }
}
