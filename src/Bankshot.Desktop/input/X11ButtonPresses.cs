using System.Runtime.InteropServices;

namespace Bankshot.Desktop;

/// <summary>
/// Left-button presses counted straight from the X server, on a connection of our own. Raylib reports the mouse
/// as its state at each event poll, so a click that goes down and up between two polls (a touchpad's
/// tap-to-click, a synthetic click) would never be seen; the X input extension's raw press events are counted
/// one by one. Only on X11 (XWayland included) with the XInput 2 extension; elsewhere <see cref="TryOpen"/> gives
/// null and raylib's own pressed edge is used.
/// </summary>
internal sealed unsafe class X11ButtonPresses : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;

    private IntPtr _display;
    private readonly int _opcode;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // The generic event cookie of Xlib (64-bit layout): type, serial, send_event, display, extension, evtype,
    // cookie, data.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public IntPtr Data;
    }

    /// <summary>Offset of <c>detail</c> (the button) in Xlib's XIRawEvent on 64-bit systems.</summary>
    private const int RawDetailOffset = 56;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, XEvent* e);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(IntPtr display, XEvent* cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, XEvent* cookie);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    private X11ButtonPresses(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A connection listening for raw button presses, or null where there is no X server with XInput 2.</summary>
    public static X11ButtonPresses? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) { XCloseDisplay(display); return null; }
            // Raw events of the master devices arrive from version 2.1 on.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || (major == 2 && minor < 1)) { XCloseDisplay(display); return null; }
            byte* mask = stackalloc byte[4];
            mask[0] = mask[1] = mask[2] = mask[3] = 0;
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            var m = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &m, 1);
            XFlush(display);
            return new X11ButtonPresses(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            if (display != IntPtr.Zero) try { XCloseDisplay(display); } catch (DllNotFoundException) { }
            return null;
        }
    }

    /// <summary>Left-button presses anywhere on the display since the last call.</summary>
    public int TakeLeftPresses()
    {
        if (_display == IntPtr.Zero) return 0;
        int presses = 0;
        XEvent e;
        for (int guard = 0; guard < 256 && XPending(_display) > 0; guard++)
        {
            XNextEvent(_display, &e);
            if (e.Type != GenericEvent || e.Extension != _opcode) continue;
            if (XGetEventData(_display, &e) == 0) continue;
            if (e.EvType == XiRawButtonPress && e.Data != IntPtr.Zero && *(int*)((byte*)e.Data + RawDetailOffset) == LeftButton) presses++;
            XFreeEventData(_display, &e);
        }
        return presses;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
