using System;
using System.Runtime.InteropServices;
using Grendar.Platform;

namespace Grendar.Desktop;

/// <summary>
/// Xlib's default error handler ends the process (exit 1, nothing saved) on the first protocol error.
/// When the window is destroyed from outside (a window manager's kill, <c>xdotool windowclose</c>) the
/// next buffer swap raises BadDrawable or BadWindow; this handler records it and asks the host to end
/// the run as a normal close does. Other errors are logged and ignored.
/// </summary>
internal static unsafe class X11Errors
{
    private const byte BadWindow = 3, BadDrawable = 9;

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

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, XErrorEvent*, int> handler);

    private static int _errors;
    private static byte _lastCode, _lastRequest;
    private static volatile bool _windowGone;

    /// <summary>
    /// The window was destroyed from outside. The software renderer must not swap or flush into it
    /// after that: it sizes its buffers from the drawable, and a swap onto a dead drawable crashes
    /// its rasteriser threads.
    /// </summary>
    public static bool WindowGone => _windowGone;

    /// <summary>X errors seen since <see cref="Install"/>.</summary>
    public static int Count => _errors;

    /// <summary>Installs the handler (after the window is open: GLFW restores the handler it finds when it borrows it).</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { XSetErrorHandler(&OnError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"no X11 error handler ({e.Message}): a window destroyed from outside may end the process abruptly");
        }
    }

    /// <summary>Logs what the handler saw since the last call (main thread, between frames).</summary>
    public static void Flush(ref int logged)
    {
        if (_errors == logged) return;
        Log.Info($"X error {_lastCode} on request {_lastRequest} ({_errors - logged} since the last frame)");
        logged = _errors;
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, XErrorEvent* e)
    {
        // Called inside an Xlib call on the game thread: record only, no logging or unwinding here.
        // The window watch's own connection walks other clients' windows, which may vanish under it:
        // its errors say nothing about the game's window.
        if (display == WindowWatch.Connection) return 0;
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
}
