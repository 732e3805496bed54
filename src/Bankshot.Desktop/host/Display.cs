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
    public const string NoOpenGlMessage = "the display has no OpenGL: install Mesa (libgl1-mesa-dri, libglx-mesa0) or run with --headless";

    public static bool Available() =>
        Available(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), Environment.GetEnvironmentVariable, CanOpenX11Display);

    /// <summary>Null when a window with OpenGL can be opened; otherwise the one line that says why not.</summary>
    public static string? Problem()
    {
        if (!Available()) return Program.NoDisplayMessage;
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && !HasOpenGl()) return NoOpenGlMessage;
        return null;
    }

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

    /// <summary>An OpenGL library is installed and the X server offers GLX (without either, raylib crashes too).</summary>
    public static bool HasOpenGl()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return false;
        NativeLibrary.Free(gl);
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            bool glx = XQueryExtension(d, "GLX", out _, out _, out _) != 0;
            XCloseDisplay(d);
            return glx;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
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
