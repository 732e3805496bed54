using System.Runtime.InteropServices;

namespace Bankshot.Desktop;

/// <summary>
/// Whether a window can be opened at all. Creating a raylib window without a display dies inside native
/// code, where nothing can be caught (even with DISPLAY set, when nothing answers there; on Windows, in a
/// session without a desktop), so the host asks first. On X11 the variable must name a display and the
/// display must open; raylib's Linux library speaks X11, so a Wayland session is reached through its X
/// server (XWayland), which sets DISPLAY too. On Windows a small hidden window must open, as GLFW's own
/// helper window must. What is found is gathered per platform; what it means is <see cref="Decide"/>.
/// </summary>
public static partial class Display
{
    public const string NoOpenGlMessage = "no OpenGL library (libGL.so.1) could be loaded: install Mesa (libgl1-mesa-dri, libglx-mesa0) or run with --headless";
    public const string NoDesktopMessage = "no display found: this session has no desktop to open a window on; run it from a desktop session or with --headless";

    /// <summary>
    /// A display that is still starting, or that turns one connection away at a busy moment, answers a moment
    /// later: it is asked this many times, <see cref="RetryPause"/> apart, before the game says it is not there.
    /// </summary>
    public const int OpenAttempts = 4;
    public static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(150);

    /// <summary>What stands between the game and a window with OpenGL.</summary>
    public enum GlCheck { Ready, DisplayDoesNotAnswer, NoGlLibrary, NoGlx }

    /// <summary>How windows are opened where the game runs, as far as the check cares.</summary>
    public enum WindowSystem { X11, Windows, Unchecked }

    /// <summary>
    /// What the check found. On X11: the DISPLAY variable and, when it names one, how that display answered.
    /// On Windows: whether a test window opened (null: not tried).
    /// </summary>
    public readonly record struct Findings(string? DisplayName = null, GlCheck X11 = GlCheck.Ready, bool? WindowOpened = null);

    /// <summary>Linux and FreeBSD draw through X11; macOS always has its desktop and is not asked.</summary>
    public static WindowSystem Current =>
        OperatingSystem.IsWindows() ? WindowSystem.Windows
        : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? WindowSystem.X11
        : WindowSystem.Unchecked;

    /// <summary>Null when a window with OpenGL can be opened; otherwise the one line that says what failed.</summary>
    public static string? Problem()
    {
        var system = Current;
        return Decide(system, Find(system));
    }

    /// <summary>Only what the platform needs is tried: no X library is loaded on Windows, no user32 elsewhere.</summary>
    private static Findings Find(WindowSystem system)
    {
        switch (system)
        {
            case WindowSystem.X11:
                var display = Environment.GetEnvironmentVariable("DISPLAY");
                if (string.IsNullOrWhiteSpace(display)) return new Findings(display);
                return new Findings(display, Check(HasGlLibrary, OpenAndAskForGlx, OpenAttempts, () => Thread.Sleep(RetryPause)));
            case WindowSystem.Windows:
                return new Findings(WindowOpened: CanOpenWindowsWindow());
            default:
                return new Findings();
        }
    }

    /// <summary>The one line for what was found on this platform, or null when a window can be opened.</summary>
    public static string? Decide(WindowSystem system, Findings found) => system switch
    {
        WindowSystem.X11 when string.IsNullOrWhiteSpace(found.DisplayName) => Program.NoDisplayMessage,
        WindowSystem.X11 => Describe(found.X11, found.DisplayName!),
        WindowSystem.Windows when found.WindowOpened == false => NoDesktopMessage,
        _ => null,
    };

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

    [LibraryImport("user32.dll", EntryPoint = "CreateWindowExW", StringMarshalling = StringMarshalling.Utf16)]
    private static partial IntPtr CreateWindowEx(uint exStyle, string className, string windowName, uint style,
        int x, int y, int width, int height, IntPtr parent, IntPtr menu, IntPtr instance, IntPtr param);

    [LibraryImport("user32.dll", EntryPoint = "DestroyWindow")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool DestroyWindow(IntPtr window);

    private const uint PopupStyle = 0x80000000; // WS_POPUP, never shown

    /// <summary>
    /// Opens and closes a hidden 1 × 1 window of the system's own "STATIC" class. A session with no desktop
    /// (a service, a remote shell; under Wine, no X display) refuses it, as it would refuse GLFW's.
    /// </summary>
    private static bool CanOpenWindowsWindow()
    {
        try
        {
            var w = CreateWindowEx(0, "STATIC", "", PopupStyle, 0, 0, 1, 1, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            if (w == IntPtr.Zero) return false;
            DestroyWindow(w);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
