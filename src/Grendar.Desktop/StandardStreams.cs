using System;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading;

namespace Grendar.Desktop;

/// <summary>
/// The log's console lines written straight to the standard output and error descriptors on Unix
/// (<c>write</c>, as the console class itself does underneath): the console class loads its library
/// and reads the terminal's description, half a megabyte resident for the whole run, for what is only
/// ever a line of text. A plain stream over a descriptor would not do: over a file it writes at its own
/// offset and would overwrite what the other stream, or native code, wrote to the same file.
/// <para>A stream whose reader is gone, or that is closed, is left alone from then on, as the
/// console leaves it; a busy non-blocking one is waited for a little, then the line is dropped.</para>
/// </summary>
internal static class StandardStreams
{
    private const int Eintr = 4;
    private static readonly int Eagain = OperatingSystem.IsMacOS() ? 35 : 11;
    private static byte[] _buffer = new byte[512];
    private static readonly bool[] Dead = new bool[3];

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint SysWrite(int fd, ref byte buffer, nint count);

    /// <summary>Takes over the log's console lines; false (the console stays in use) where there is no such descriptor interface.</summary>
    public static bool Install()
    {
        if (OperatingSystem.IsWindows()) return false;
        Grendar.Platform.Log.ConsoleWriter = WriteLine;
        return true;
    }

    /// <summary>The line and a line end in one write (called under the log's lock).</summary>
    internal static void WriteLine(bool error, ReadOnlySpan<char> line) => WriteLine(error ? 2 : 1, line);

    internal static void WriteLine(int fd, ReadOnlySpan<char> line)
    {
        if (fd < Dead.Length && Dead[fd]) return;
        int need = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (_buffer.Length < need) _buffer = new byte[Math.Max(need, 2 * _buffer.Length)];
        int n = Encoding.UTF8.GetBytes(line, _buffer);
        _buffer[n++] = (byte)'\n';
        int done = 0, busy = 0;
        try
        {
            while (done < n)
            {
                nint w = SysWrite(fd, ref _buffer[done], n - done);
                if (w >= 0) { done += (int)w; continue; }
                int errno = Marshal.GetLastPInvokeError();
                if (errno == Eintr) continue;
                if (errno == Eagain && ++busy <= 20) { Thread.Sleep(1); continue; }
                if (errno != Eagain && fd < Dead.Length) Dead[fd] = true;
                return;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to call: the console class from now on, this line included.
            Grendar.Platform.Log.ConsoleWriter = null;
            Grendar.Platform.Log.ToConsoleClass(fd == 2, line);
        }
    }
}
