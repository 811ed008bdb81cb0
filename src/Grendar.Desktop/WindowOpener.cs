using System;
using System.Runtime.InteropServices;
using System.Threading;
using Grendar.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Grendar.Desktop;

/// <summary>
/// Opens the window on a worker thread while the main thread builds the first scene (connecting to
/// the display and starting the software renderer take some 80 ms), then hands the window's GL
/// context over: the worker releases it, and the window host makes it current on the main thread,
/// which draws every frame and polls every event from then on. The worker touches nothing of the
/// game, and nothing else uses the display until the hand-over. Without the GLX library (or when the
/// window host runs on its own) the host opens the window itself.
/// </summary>
internal static class WindowOpener
{
    private static Thread? _thread;
    private static readonly ManualResetEventSlim Opened = new();
    private static bool _ready;
    private static nint _display, _drawable, _context;
    private static string? _failure;

    /// <summary>Starts opening the window; called once, before the first scene is built.</summary>
    public static void Start()
    {
        // The hand-over is GLX's (X11): elsewhere the host opens the window itself.
        if (_thread is not null || !OperatingSystem.IsLinux() || !GlxPresent()) return;
        _thread = new Thread(Open) { IsBackground = true, Name = "window opener" };
        _thread.Start();
    }

    private static void Open()
    {
        try
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(ConfigFlags.ResizableWindow);
            InitWindow(DesktopHost.Width, DesktopHost.Height, DesktopHost.Title);
            if (!IsWindowReady()) return;
            _display = GlXGetCurrentDisplay();
            _drawable = GlXGetCurrentDrawable();
            _context = GlXGetCurrentContext();
            if (_context == 0 || _display == 0) { _failure = "the window has no GLX context"; return; }
            if (GlXMakeCurrent(_display, 0, 0) == 0) { _failure = "the window's GL context could not be released"; return; }
            _ready = true;
        }
        catch (Exception e) { _failure = e.Message; }
        finally { Opened.Set(); }
    }

    /// <summary>
    /// Null when no window was opened ahead (the caller opens it); otherwise whether the window opened
    /// ahead is ready, with its context current on the calling thread. The wait only bounds a hang.
    /// </summary>
    public static bool? Adopt()
    {
        if (_thread is null) return null;
        if (!Opened.Wait(TimeSpan.FromSeconds(60)))
        {
            Log.Error("the window did not open in 60 s");
            return false;
        }
        if (_failure is not null)
        {
            Log.Error($"could not open the window: {_failure}");
            return false;
        }
        if (!_ready) return false;
        if (GlXMakeCurrent(_display, _drawable, _context) == 0)
        {
            Log.Error("could not take over the window's GL context");
            return false;
        }
        return true;
    }

    private static bool GlxPresent()
    {
        if (!NativeLibrary.TryLoad(GlxLibrary, out var lib)) return false;
        return NativeLibrary.TryGetExport(lib, "glXMakeCurrent", out _) && NativeLibrary.TryGetExport(lib, "glXGetCurrentContext", out _)
            && NativeLibrary.TryGetExport(lib, "glXGetCurrentDrawable", out _) && NativeLibrary.TryGetExport(lib, "glXGetCurrentDisplay", out _);
    }

    private const string GlxLibrary = "libGLX.so.0";

    [DllImport(GlxLibrary, EntryPoint = "glXMakeCurrent")]
    private static extern int GlXMakeCurrent(nint display, nint drawable, nint context);

    [DllImport(GlxLibrary, EntryPoint = "glXGetCurrentContext")]
    private static extern nint GlXGetCurrentContext();

    [DllImport(GlxLibrary, EntryPoint = "glXGetCurrentDrawable")]
    private static extern nint GlXGetCurrentDrawable();

    [DllImport(GlxLibrary, EntryPoint = "glXGetCurrentDisplay")]
    private static extern nint GlXGetCurrentDisplay();
}
