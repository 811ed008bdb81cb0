using System;
using System.Runtime.InteropServices;

namespace Grendar.Desktop;

/// <summary>
/// The host's policy for the native heap (C library's allocator, used by raylib, the graphics driver
/// and SQLite): blocks of 256 KB and more are always mapped on their own and given back to the system
/// when freed. By default the allocator raises that bound to the size of each large block freed, so
/// after the font atlas (4 MB) and its one-channel copy were freed, the next big blocks came from the
/// heap and their space stayed with the process once freed: about 6 MB, most of it in the arena of
/// the thread that built the font. The bound sits above the blocks of 136-144 KB the software
/// rasteriser takes and frees two or three times a frame, and a heap keeps up to
/// <see cref="TrimAbove"/> free at its top, so those come from the heap and are not mapped, faulted
/// in and unmapped again every frame (with the C library's own 128 KB for both, that cost a paced
/// battle frame about 1.5 ms of drawing and of CPU). Applied once, at the start of the process.
/// </summary>
public static class NativeHeapPolicy
{
    /// <summary>Blocks from this size up are mapped on their own.</summary>
    public const int MapFrom = 256 * 1024;
    /// <summary>Free space at a heap's top beyond this is given back.</summary>
    public const int TrimAbove = 4 * 1024 * 1024;
    private const int MTrimThreshold = -1, MMmapThreshold = -3;

    /// <summary>True when the C library took the setting (a C library without it is left as it is).</summary>
    public static bool Apply()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return Mallopt(MMmapThreshold, MapFrom) == 1 & Mallopt(MTrimThreshold, TrimAbove) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int parameter, int value);
}
