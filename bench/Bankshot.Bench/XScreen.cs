using System.Runtime.InteropServices;

namespace Bankshot.Bench;

/// <summary>
/// The X display the measured window is on, reached straight through libX11 and libXtst: a key pressed through
/// the XTEST extension (the same path xdotool takes, as if from the keyboard) at an instant this program knows,
/// and a small rectangle of the screen read back in well under a millisecond, so a screen can be watched every
/// millisecond or so (`import -window root` takes tens of milliseconds a picture).
/// </summary>
public sealed class XScreen : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const int ZPixmap = 2;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] private static extern nuint XRootWindow(IntPtr display, int screen);
    [DllImport(X11)] private static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport(X11)] private static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(Xtst)] private static extern int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

    // Where the fields this program reads sit in Xlib's XImage on a 64-bit machine (Xlib.h).
    private const int DataOffset = 16, BytesPerLineOffset = 44, BitsPerPixelOffset = 48, RedMaskOffset = 56, BlueMaskOffset = 72;

    private readonly IntPtr _display;
    private readonly nuint _root;

    /// <summary>Opens the display named by DISPLAY; null (with <paramref name="problem"/>) when there is none or it lacks XTEST.</summary>
    public static XScreen? Open(out string? problem)
    {
        problem = null;
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException e)
        {
            problem = "libX11 or libXtst is not installed: " + e.Message;
            return null;
        }
        if (display == IntPtr.Zero)
        {
            problem = "no X display (run it under xvfb-run -a -s \"-screen 0 1280x720x24\")";
            return null;
        }
        if (XTestQueryExtension(display, out _, out _, out _, out _) == 0)
        {
            XCloseDisplay(display);
            problem = "the X server has no XTEST extension: keys cannot be pressed";
            return null;
        }
        return new XScreen(display);
    }

    private XScreen(IntPtr display)
    {
        _display = display;
        int screen = XDefaultScreen(display);
        _root = XRootWindow(display, screen);
        Width = XDisplayWidth(display, screen);
        Height = XDisplayHeight(display, screen);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Presses (or releases) the key of X keysym <paramref name="keysym"/>; returns once the server has taken it.</summary>
    public void Key(uint keysym, bool down)
    {
        byte code = XKeysymToKeycode(_display, keysym);
        if (code == 0) throw new InvalidOperationException($"The X server's keyboard has no key for keysym 0x{keysym:x}.");
        XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    /// <summary>
    /// Reads <paramref name="area"/> of the screen into <paramref name="into"/> (its size set to the area's),
    /// three bytes a pixel, red first. False when the server would not give it (the area off the screen).
    /// </summary>
    public bool Capture(Area area, Picture into)
    {
        into.Resize(area.Width, area.Height);
        IntPtr image = XGetImage(_display, _root, area.X, area.Y, (uint)area.Width, (uint)area.Height, nuint.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) return false;
        try
        {
            IntPtr data = Marshal.ReadIntPtr(image, DataOffset);
            int stride = Marshal.ReadInt32(image, BytesPerLineOffset);
            int bits = Marshal.ReadInt32(image, BitsPerPixelOffset);
            long red = Marshal.ReadInt64(image, RedMaskOffset), blue = Marshal.ReadInt64(image, BlueMaskOffset);
            if (bits != 32 || red != 0xFF0000 || blue != 0xFF)
                throw new InvalidOperationException($"The screen's pixels are {bits}-bit with red mask 0x{red:x}: give the server a 24-bit screen (-screen 0 1280x720x24).");
            var row = into.Row;
            for (int y = 0; y < area.Height; y++)
            {
                Marshal.Copy(data + y * stride, row, 0, area.Width * 4);
                into.SetRow(y, row);
            }
            XFree(data);
        }
        finally
        {
            XFree(image);
        }
        return true;
    }

    public void Dispose() => XCloseDisplay(_display);
}

/// <summary>A rectangle of the screen, in pixels.</summary>
public readonly record struct Area(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>This area grown by <paramref name="margin"/> on every side, kept on a screen of the given size.</summary>
    public Area Grown(int margin, int screenWidth, int screenHeight)
    {
        int x = Math.Max(0, X - margin), y = Math.Max(0, Y - margin);
        return new Area(x, y, Math.Min(screenWidth, Right + margin) - x, Math.Min(screenHeight, Bottom + margin) - y);
    }
}
