using System;
using System.Runtime.InteropServices;

namespace Grendar.Desktop;

/// <summary>
/// Counts mouse-button presses as the X server sends them, on a connection of its own. The window
/// library keeps only each button's state at the end of a frame, so a press and its release that
/// arrive in one frame (a quick click, what <c>xdotool click</c> sends) leave no trace there; the
/// X input extension's raw events are a queue every client may read, and they still have the press.
/// Without the extension (another display system, an old server) it counts nothing and the host
/// works from the window library's state alone.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    // XGenericEventCookie, as it sits at the start of an XEvent (64-bit layout).
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(32)] public int extension;
        [FieldOffset(36)] public int evtype;
        [FieldOffset(48)] public XIRawEvent* data;
    }

    [StructLayout(LayoutKind.Explicit)]
    private struct XIRawEvent { [FieldOffset(56)] public int detail; }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr d, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr d);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr d, XEvent* e);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr d, XEvent* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr d, XEvent* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr d);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr d, IntPtr window, XIEventMask* masks, int count);

    private IntPtr _display;
    private readonly int _opcode;
    /// <summary>Presses counted since the last <see cref="Drain"/>, by engine button (0 left, 1 right, 2 middle).</summary>
    private readonly int[] _presses = new int[3];

    public bool Available => _display != IntPtr.Zero;

    private X11RawButtons(IntPtr display, int opcode) { _display = display; _opcode = opcode; }

    /// <summary>Connects to the display the window is on; null when raw events are not to be had.</summary>
    public static X11RawButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11RawButtons(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what the server has sent and returns the presses of each button since the last call.</summary>
    public ReadOnlySpan<int> Drain()
    {
        Array.Clear(_presses);
        if (_display == IntPtr.Zero) return _presses;
        XEvent e;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &e);
            if (e.type != GenericEvent || e.extension != _opcode || XGetEventData(_display, &e) == 0) continue;
            if (e.evtype == XI_RawButtonPress)
            {
                // X numbers buttons 1 left, 2 middle, 3 right; 4 and up are wheel steps.
                int b = e.data->detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (b >= 0) _presses[b]++;
            }
            XFreeEventData(_display, &e);
        }
        return _presses;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
