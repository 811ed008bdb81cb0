using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Grendar.Desktop;

/// <summary>
/// ALSA prints dozens of lines to the console while the audio device looks for a sound card that a
/// machine does not have. The game says once that it runs silent instead: ALSA's messages go to a
/// handler that drops them (the audio library loads the same libasound, so it uses this handler too).
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA's handler is variadic; on the 64-bit Linux calling conventions a callee that ignores the
    // trailing arguments reads its fixed ones correctly.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Drop(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&Drop); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
