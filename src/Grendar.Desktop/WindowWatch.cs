using System;
using System.Runtime.InteropServices;
using Grendar.Platform;

namespace Grendar.Desktop;

/// <summary>
/// Notices the window being destroyed from outside (another client's <c>XDestroyWindow</c>, such as
/// <c>xdotool windowclose</c>) before the next frame draws. The software renderer asks the X server
/// for the drawable's size at the first draw after a swap; on a dead drawable that query fails, the
/// renderer sizes its buffers from garbage and its rasteriser threads crash the process. GLFW drops
/// the server's DestroyNotify, so this watch selects it on a connection of its own, where nothing
/// else reads, and the host checks it between frames without a round trip to the server.
/// </summary>
internal static unsafe class WindowWatch
{
    private const int DestroyNotify = 17;
    private const long StructureNotifyMask = 1L << 17;
    private const nuint XA_CARDINAL = 6;

    // Xlib's XEvent is a union padded to 24 longs; the fields read here lead every event kind.
    [StructLayout(LayoutKind.Sequential)]
    private struct XAnyEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public nuint @event;
        public nuint window;
    }

    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XEvent
    {
        [FieldOffset(0)] public XAnyEvent any;
    }

    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(X11)] private static extern nuint XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, nuint w, nuint property, nint offset, nint length, int delete,
        nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [DllImport(X11)] private static extern int XSelectInput(IntPtr display, nuint w, nint mask);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, XEvent* e);
    [DllImport(X11)] private static extern int XFree(void* data);

    private static IntPtr _display;

    /// <summary>The watch's own X connection (zero when not watching): the error handler leaves its errors alone.</summary>
    public static IntPtr Connection => _display;
    private static nuint _window;
    private static bool _destroyed;

    /// <summary>Starts watching this process's top-level window (after it is open and shown); logs and does nothing when it cannot.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || _display != IntPtr.Zero) return;
        try
        {
            _display = XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero) { Log.Info("window watch: no second X connection; a window destroyed from outside may end the process abruptly"); return; }
            nuint pidAtom = XInternAtom(_display, "_NET_WM_PID", 1);
            _window = pidAtom == 0 ? 0 : Find(XDefaultRootWindow(_display), pidAtom, (uint)Environment.ProcessId, 0);
            if (_window == 0)
            {
                Log.Info("window watch: this process's window was not found; a window destroyed from outside may end the process abruptly");
                Stop();
                return;
            }
            XSelectInput(_display, _window, (nint)StructureNotifyMask);
            XSync(_display, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"window watch: no X11 ({e.Message})");
            _display = IntPtr.Zero;
        }
    }

    /// <summary>True once the server has said the window is destroyed. Reads only what has already arrived: no wait.</summary>
    public static bool Destroyed()
    {
        if (_destroyed || _display == IntPtr.Zero) return _destroyed;
        XEvent e;
        // Everything on this connection is drained so nothing piles up (moves and resizes come here too).
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &e);
            if (e.any.type == DestroyNotify && e.any.window == _window) _destroyed = true;
        }
        return _destroyed;
    }

    public static void Stop()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
        _window = 0;
    }

    /// <summary>The first window at or under <paramref name="w"/> (a window manager may reparent ours) whose _NET_WM_PID is <paramref name="pid"/>.</summary>
    private static nuint Find(nuint w, nuint pidAtom, uint pid, int depth)
    {
        if (depth > 0 && PidOf(w, pidAtom) == pid) return w;
        if (depth >= 3) return 0;
        if (XQueryTree(_display, w, out _, out _, out nuint* children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                nuint found = Find(children[i], pidAtom, pid, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally { if (children != null) XFree(children); }
    }

    private static uint? PidOf(nuint w, nuint pidAtom)
    {
        if (XGetWindowProperty(_display, w, pidAtom, 0, 1, 0, XA_CARDINAL, out _, out int format, out nuint items, out _, out byte* data) != 0) return null;
        try
        {
            // Format-32 properties come back as longs, whatever the server's size.
            return format == 32 && items == 1 && data != null ? (uint)*(nuint*)data : null;
        }
        finally { if (data != null) XFree(data); }
    }
}
