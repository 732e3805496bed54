using System.Runtime.InteropServices;

namespace Bankshot.Desktop;

/// <summary>
/// Whether a window can be opened at all. Creating a raylib window without a display dies inside native
/// code, where nothing can be caught (even with DISPLAY set, when nothing answers there), so the host asks
/// first: the variable must name a display and the display must open. raylib's Linux library speaks X11,
/// so a Wayland session is reached through its X server (XWayland), which sets DISPLAY too.
/// </summary>
public static partial class Display
{
    public const string NoOpenGlMessage = "no OpenGL library (libGL.so.1) could be loaded: install Mesa (libgl1-mesa-dri, libglx-mesa0) or run with --headless";

    /// <summary>
    /// A display that is still starting, or that turns one connection away at a busy moment, answers a moment
    /// later: it is asked this many times, <see cref="RetryPause"/> apart, before the game says it is not there.
    /// </summary>
    public const int OpenAttempts = 4;
    public static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(150);

    /// <summary>What stands between the game and a window with OpenGL.</summary>
    public enum GlCheck { Ready, DisplayDoesNotAnswer, NoGlLibrary, NoGlx }

    public static bool Available() =>
        Available(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), Environment.GetEnvironmentVariable, CanOpenX11Display);

    /// <summary>Null when a window with OpenGL can be opened; otherwise the one line that says what failed.</summary>
    public static string? Problem()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return Program.NoDisplayMessage;
        return Describe(Check(HasGlLibrary, OpenAndAskForGlx, OpenAttempts, () => Thread.Sleep(RetryPause)), display);
    }

    /// <summary>
    /// The display is opened first (with retries: a brief failure there is not a missing OpenGL), then the
    /// OpenGL library is loaded, then GLX is asked for on the connection that opened.
    /// <paramref name="openAndAskForGlx"/> is null when the display did not open, else whether it offers GLX.
    /// </summary>
    public static GlCheck Check(Func<bool> glLibrary, Func<bool?> openAndAskForGlx, int attempts, Action pause)
    {
        bool? glx = null;
        for (int i = 0; i < attempts && glx == null; i++)
        {
            if (i > 0) pause();
            glx = openAndAskForGlx();
        }
        if (glx == null) return GlCheck.DisplayDoesNotAnswer;
        if (!glLibrary()) return GlCheck.NoGlLibrary;
        return glx.Value ? GlCheck.Ready : GlCheck.NoGlx;
    }

    /// <summary>The one line for each outcome; only a missing OpenGL says to install Mesa.</summary>
    public static string? Describe(GlCheck check, string display) => check switch
    {
        GlCheck.Ready => null,
        GlCheck.DisplayDoesNotAnswer => $"the display {display} did not answer ({OpenAttempts} tries): check that its X server is running and DISPLAY names it, or run with --headless",
        GlCheck.NoGlLibrary => NoOpenGlMessage,
        _ => $"the X server of display {display} offers no GLX (OpenGL over X): install Mesa (libgl1-mesa-dri, libglx-mesa0) where it runs, start it with GLX, or run with --headless",
    };

    public static bool Available(bool unixDesktop, Func<string, string?> environment, Func<bool> canOpen)
    {
        if (!unixDesktop) return true;
        return !string.IsNullOrWhiteSpace(environment("DISPLAY")) && canOpen();
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    private static bool HasGlLibrary()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return false;
        NativeLibrary.Free(gl);
        return true;
    }

    /// <summary>Null when the display DISPLAY names does not open; else whether its X server offers GLX.</summary>
    private static bool? OpenAndAskForGlx()
    {
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            bool glx = XQueryExtension(d, "GLX", out _, out _, out _) != 0;
            XCloseDisplay(d);
            return glx;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Opens and closes the display DISPLAY names; false when it does not answer or there is no X library.</summary>
    public static bool CanOpenX11Display()
    {
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
