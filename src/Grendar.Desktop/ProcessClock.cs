using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;

namespace Grendar.Desktop;

/// <summary>
/// How long the process has run, read on Linux as the process library reads it (the kernel's start
/// time of the process in clock ticks since boot, against the boot-time clock now) without loading
/// that library: the run report takes it at the first frame, and the library's image and types would
/// then stay resident through the whole run it measures.
/// </summary>
internal static class ProcessClock
{
    private const int ClockBoottime = 7, ScClkTck = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    [DllImport("libc", EntryPoint = "sysconf")]
    private static extern long SysConf(int name);

    public static bool TrySecondsSinceStart(out double seconds)
    {
        seconds = 0;
        try
        {
            if (!TryStartTicks(File.ReadAllText("/proc/self/stat"), out long startTicks)) return false;
            long hz = SysConf(ScClkTck);
            if (hz <= 0 || ClockGetTime(ClockBoottime, out var now) != 0) return false;
            seconds = now.Seconds + now.Nanoseconds / 1e9 - (double)startTicks / hz;
            return seconds >= 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The start time field (the 22nd) of a /proc/PID/stat line; the command name in parentheses may hold spaces.</summary>
    internal static bool TryStartTicks(string stat, out long ticks)
    {
        ticks = 0;
        int close = stat.LastIndexOf(')');
        if (close < 0) return false;
        // After the name: state is field 3, so the start time is the 20th field from there.
        var fields = stat.AsSpan(close + 1).Trim();
        for (int field = 3; field < 22; field++)
        {
            int space = fields.IndexOf(' ');
            if (space < 0) return false;
            fields = fields[(space + 1)..].TrimStart(' ');
        }
        int end = fields.IndexOf(' ');
        return long.TryParse(end < 0 ? fields : fields[..end], NumberStyles.None, CultureInfo.InvariantCulture, out ticks);
    }
}
