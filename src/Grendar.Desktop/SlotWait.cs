using System;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Threading;

namespace Grendar.Desktop;

/// <summary>
/// Waits until a point on a stopwatch's clock without keeping a core busy. On Linux: one absolute
/// sleep on the monotonic clock, with the calling thread's timer slack cut to a microsecond so the
/// kernel wakes it within microseconds of the point (the default slack lets it wake 50 µs late).
/// Elsewhere: a millisecond sleep to just short of the point and a spin for the rest (on Windows the
/// window library sets the system timer to 1 ms when it opens the window, so the sleep ends within
/// about a millisecond; under Wine the paced battle ran at 58.7 fps, frame intervals 16.7 ms at the median).
/// </summary>
internal static unsafe class SlotWait
{
    private const int ClockMonotonic = 1, TimerAbsolute = 1, SetTimerSlack = 29, Interrupted = 4;
    private const long TimerSlackNs = 1000;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long sec, nsec; }

    [DllImport("libc.so.6")] private static extern int clock_gettime(int clock, TimeSpec* now);
    [DllImport("libc.so.6")] private static extern int clock_nanosleep(int clock, int flags, TimeSpec* until, TimeSpec* left);
    [DllImport("libc.so.6")] private static extern int prctl(int option, nuint value, nuint a3, nuint a4, nuint a5);

    // Decided on the first wait, on the thread that paces (timer slack belongs to a thread).
    private static int _mode; // 0 undecided, 1 monotonic sleep, 2 sleep and spin

    public static void Until(Stopwatch clock, double seconds)
    {
        double wait = seconds - clock.Elapsed.TotalSeconds;
        if (wait <= 0) return;
        if (_mode == 0) _mode = OperatingSystem.IsLinux() && TrySetSlack() ? 1 : 2;
        if (_mode == 1 && SleepMonotonic(wait)) return;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
        while (clock.Elapsed.TotalSeconds < seconds) Thread.SpinWait(50);
    }

    private static bool TrySetSlack()
    {
        try { return prctl(SetTimerSlack, (nuint)TimerSlackNs, 0, 0, 0) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Sleeps <paramref name="seconds"/> from now on the monotonic clock; false if the clock cannot be read.</summary>
    private static bool SleepMonotonic(double seconds)
    {
        TimeSpec t;
        if (clock_gettime(ClockMonotonic, &t) != 0) return false;
        long ns = t.nsec + (long)(seconds * 1e9);
        t.sec += ns / 1_000_000_000;
        t.nsec = ns % 1_000_000_000;
        // An absolute deadline: a signal (the runtime suspends threads with them) resumes the same sleep.
        int r;
        while ((r = clock_nanosleep(ClockMonotonic, TimerAbsolute, &t, null)) == Interrupted) { }
        return r == 0;
    }
}
