using System;
using System.Runtime.InteropServices;

namespace Grendar.Desktop;

/// <summary>
/// The host's policy for the native heap (C library's allocator, used by raylib, the graphics driver
/// and SQLite): blocks of 128 KB and more are always mapped on their own and given back to the system
/// when freed. By default the allocator raises that bound to the size of each large block freed, so
/// after the font atlas (4 MB) and its one-channel copy were freed, the next big blocks came from the
/// heap and their space stayed with the process once freed: about 6 MB, most of it in the arena of
/// the thread that built the font. Applied once, at the start of the process.
/// </summary>
public static class NativeHeapPolicy
{
    /// <summary>The C library's own starting bound, kept fixed.</summary>
    public const int MapFrom = 128 * 1024;
    private const int MMmapThreshold = -3;

    /// <summary>True when the C library took the setting (a C library without it is left as it is).</summary>
    public static bool Apply()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return Mallopt(MMmapThreshold, MapFrom) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int parameter, int value);
}
