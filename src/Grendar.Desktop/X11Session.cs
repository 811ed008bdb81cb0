using System;
using System.Runtime.InteropServices;
using Grendar.Platform;

namespace Grendar.Desktop;

/// <summary>
/// The host's own connection to the X server beside the window library's, for what that library
/// does not give (Linux with X11 only; elsewhere <see cref="Open"/> gives null and the host goes without):
/// <list type="bullet">
/// <item><b>Raw button presses.</b> The window library keeps only each button's state at the end of a
/// frame, so a press and its release that arrive in one frame (a quick click, what <c>xdotool click</c>
/// sends) leave no trace there; the X input extension's raw events are a queue every client may read,
/// and they still have the press (<see cref="DrainPresses"/>, matched by <see cref="LostPresses"/>).</item>
/// <item><b>The window destroyed from outside</b> (another client's <c>XDestroyWindow</c>, such as
/// <c>xdotool windowclose</c>). The software renderer asks the X server for the drawable's size at the
/// first draw after a swap; on a dead drawable that query fails, the renderer sizes its buffers from
/// garbage and its rasteriser threads crash the process. GLFW drops the server's DestroyNotify, so it
/// is selected here, where nothing else reads, and <see cref="WindowDestroyed"/> answers between
/// frames without a round trip to the server.</item>
/// <item><b>Protocol errors.</b> Xlib's default error handler ends the process (exit 1, nothing saved)
/// on the first one; when the window is destroyed from outside, the next swap raises BadDrawable or
/// BadWindow. The handler records it (<see cref="WindowGone"/>) and asks the run to end as a close
/// does; other errors are logged between frames and ignored.</item>
/// </list>
/// Every event of the connection is read by one pump, whichever question is asked, so nothing piles up.
/// </summary>
internal sealed unsafe class X11Session : IButtonPressQueue, IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, DestroyNotify = 17, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    private const long StructureNotifyMask = 1L << 17;
    private const nuint XA_CARDINAL = 6;
    private const byte BadWindow = 3, BadDrawable = 9;

    // Xlib's XEvent: a union padded to 24 longs (64-bit layout). What is read here: the type that leads
    // every kind, the destroyed window of a DestroyNotify, and the cookie of a generic event.
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(32)] public int extension;
        [FieldOffset(36)] public int evtype;
        [FieldOffset(40)] public nuint destroyedWindow;
        [FieldOffset(48)] public XIRawEvent* data;
    }

    [StructLayout(LayoutKind.Explicit)]
    private struct XIRawEvent { [FieldOffset(56)] public int detail; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int type;
        public IntPtr display;
        public nuint resourceid;
        public nuint serial;
        public byte error_code;
        public byte request_code;
        public byte minor_code;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr d, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr d, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(X11)] private static extern nuint XInternAtom(IntPtr d, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr d, nuint w, nuint property, nint offset, nint length, int delete,
        nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [DllImport(X11)] private static extern int XSelectInput(IntPtr d, nuint w, nint mask);
    [DllImport(X11)] private static extern int XSync(IntPtr d, int discard);
    [DllImport(X11)] private static extern int XFlush(IntPtr d);
    [DllImport(X11)] private static extern int XPending(IntPtr d);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr d, XEvent* e);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr d, XEvent* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr d, XEvent* cookie);
    [DllImport(X11)] private static extern int XFree(void* data);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, XErrorEvent*, int> handler);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr d, nuint window, XIEventMask* masks, int count);

    private IntPtr _display;
    private int _xiOpcode = -1;
    private nuint _window;
    private bool _destroyed;
    /// <summary>Presses counted since the last <see cref="DrainPresses"/>, by engine button (0 left, 1 right, 2 middle).</summary>
    private readonly int[] _presses = new int[3];
    private readonly int[] _drained = new int[3];
    private int _errorsLogged;

    // Xlib calls its error handler for the whole process, with no argument of ours: what it records is
    // process-wide, for the session open now.
    private static IntPtr _handlerConnection;
    private static int _errors;
    private static byte _lastCode, _lastRequest;
    private static volatile bool _windowGone;

    private X11Session(IntPtr display) => _display = display;

    /// <summary>
    /// Connects to the display the window is on, after the window is open and shown, and sets up all
    /// three parts; null off Linux, without a display or without the X library (each missing part is logged).
    /// </summary>
    public static X11Session? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr d;
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"no X11 ({e.Message}): quick clicks may be lost, and a window destroyed from outside may end the process abruptly");
            return null;
        }
        if (d == IntPtr.Zero)
        {
            Log.Info("no second X connection: quick clicks may be lost, and a window destroyed from outside may end the process abruptly");
            return null;
        }
        var s = new X11Session(d);
        s.InstallErrorHandler();
        s.WatchWindow();
        s.SelectRawButtons();
        XSync(d, 0);
        return s;
    }

    // ------------------------------------------------------------------ errors

    /// <summary>After the window is open: GLFW restores the handler it finds when it borrows it.</summary>
    private void InstallErrorHandler()
    {
        _handlerConnection = _display;
        _errors = 0;
        _windowGone = false;
        XSetErrorHandler(&OnError);
    }

    /// <summary>
    /// The window was destroyed from outside (an X error on the game's window). The software renderer
    /// must not swap or flush into it after that: a swap onto a dead drawable crashes its rasteriser threads.
    /// </summary>
    public static bool WindowGone => _windowGone;

    /// <summary>Logs what the handler saw since the last call (main thread, between frames).</summary>
    public void FlushErrors()
    {
        int seen = _errors;
        if (seen == _errorsLogged) return;
        Log.Info($"X error {_lastCode} on request {_lastRequest} ({seen - _errorsLogged} since the last frame)");
        _errorsLogged = seen;
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, XErrorEvent* e)
    {
        // Called inside an Xlib call on the game thread: record only, no logging or unwinding here.
        // This session's connection walks other clients' windows, which may vanish under it: its
        // errors say nothing about the game's window.
        if (display == _handlerConnection) return 0;
        _errors++;
        _lastCode = e->error_code;
        _lastRequest = e->request_code;
        if (e->error_code is BadWindow or BadDrawable)
        {
            _windowGone = true;
            RunStop.Request("the window was destroyed");
        }
        return 0;
    }

    // ------------------------------------------------------------------ the window destroyed from outside

    private void WatchWindow()
    {
        nuint pidAtom = XInternAtom(_display, "_NET_WM_PID", 1);
        _window = pidAtom == 0 ? 0 : Find(XDefaultRootWindow(_display), pidAtom, (uint)Environment.ProcessId, 0);
        if (_window == 0)
        {
            Log.Info("window watch: this process's window was not found; a window destroyed from outside may end the process abruptly");
            return;
        }
        XSelectInput(_display, _window, (nint)StructureNotifyMask);
    }

    /// <summary>True once the server has said the window is destroyed. Reads only what has already arrived: no wait.</summary>
    public bool WindowDestroyed()
    {
        Pump();
        return _destroyed;
    }

    /// <summary>The first window at or under <paramref name="w"/> (a window manager may reparent ours) whose _NET_WM_PID is <paramref name="pid"/>.</summary>
    private nuint Find(nuint w, nuint pidAtom, uint pid, int depth)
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

    private uint? PidOf(nuint w, nuint pidAtom)
    {
        if (XGetWindowProperty(_display, w, pidAtom, 0, 1, 0, XA_CARDINAL, out _, out int format, out nuint items, out _, out byte* data) != 0) return null;
        try
        {
            // Format-32 properties come back as longs, whatever the server's size.
            return format == 32 && items == 1 && data != null ? (uint)*(nuint*)data : null;
        }
        finally { if (data != null) XFree(data); }
    }

    // ------------------------------------------------------------------ raw button presses

    private void SelectRawButtons()
    {
        try
        {
            int major = 2, minor = 0;
            if (XQueryExtension(_display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(_display, ref major, ref minor) != 0)
            {
                Log.Info("no X input extension 2: clicks quicker than a frame may be lost");
                return;
            }
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = bits };
            XISelectEvents(_display, XDefaultRootWindow(_display), &mask, 1);
            XFlush(_display);
            _xiOpcode = opcode;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"no X input library ({e.Message}): clicks quicker than a frame may be lost");
        }
    }

    /// <summary>The presses of each button the server reported since the last call.</summary>
    public ReadOnlySpan<int> DrainPresses()
    {
        Pump();
        _presses.CopyTo(_drained, 0);
        Array.Clear(_presses);
        return _drained;
    }

    // ------------------------------------------------------------------ the one reader

    private void Pump()
    {
        if (_display == IntPtr.Zero) return;
        XEvent e;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &e);
            if (e.type == DestroyNotify)
            {
                if (_window != 0 && e.destroyedWindow == _window) _destroyed = true;
                continue;
            }
            if (e.type != GenericEvent || e.extension != _xiOpcode || XGetEventData(_display, &e) == 0) continue;
            if (e.evtype == XI_RawButtonPress)
            {
                // X numbers buttons 1 left, 2 middle, 3 right; 4 and up are wheel steps.
                int b = e.data->detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (b >= 0) _presses[b]++;
            }
            XFreeEventData(_display, &e);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        // The handler stays installed (the window library's connection is still in use), with no connection of ours to ignore.
        XCloseDisplay(_display);
        if (_handlerConnection == _display) _handlerConnection = IntPtr.Zero;
        _display = IntPtr.Zero;
        _window = 0;
    }
}
