using System;
using System.Runtime.InteropServices;

namespace Grendar.Desktop;

/// <summary>
/// Looks for an X display before the native window is opened on Linux: without one the window library
/// does not fail cleanly, it takes the process down.
/// </summary>
public static class DisplayCheck
{
    public const string Advice = "run with --headless to play without a window, or start the game on a virtual screen (xvfb-run -a ./run.sh)";

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display answers; otherwise what is wrong, for the player.</summary>
    public static string? Problem(Func<string, string?>? env = null)
    {
        // Windows and macOS always have a desktop to open a window on (and no DISPLAY variable).
        if (!OperatingSystem.IsLinux()) return null;
        env ??= Environment.GetEnvironmentVariable;
        var display = env("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return $"no display found (DISPLAY is not set); {Advice}";
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return $"no display found: the display '{display}' does not answer; {Advice}";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 library (libX11.so.6) is missing, so no window can open: install libx11-6, or {Advice}";
        }
    }
}
