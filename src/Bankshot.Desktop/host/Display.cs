namespace Bankshot.Desktop;

/// <summary>
/// Whether a window can be opened at all. Creating a raylib window without a display dies inside native
/// code, where nothing can be caught, so the host asks first.
/// </summary>
public static class Display
{
    public static bool Available() => Available(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), Environment.GetEnvironmentVariable);

    /// <summary>On X11/Wayland systems a display is there when DISPLAY or WAYLAND_DISPLAY names one; elsewhere there always is one.</summary>
    public static bool Available(bool unixDesktop, Func<string, string?> environment)
    {
        if (!unixDesktop) return true;
        return !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
    }
}
