using System;
using System.IO;
using System.Threading;

namespace Grendar.Platform;

/// <summary>The debug log: information and error lines, to the console and to a log file.</summary>
public static class Log
{
    private static StreamWriter? _file;
    private static readonly object Gate = new();
    private static int _errors;
    private static int _exceptions;

    /// <summary>Echo to the console (off in tests that only want the counters).</summary>
    public static bool ToConsole { get; set; } = true;
    public static int ErrorCount => Volatile.Read(ref _errors);
    public static int ExceptionCount => Volatile.Read(ref _exceptions);
    public static string? FilePath { get; private set; }

    /// <summary>Optional observer (tests read the last lines through it).</summary>
    public static event Action<bool, string>? Written;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; FilePath = null; }
    }

    public static void ResetCounters() { _errors = 0; _exceptions = 0; }

    public static void Info(string message) => Write(false, message);

    public static void Error(string message)
    {
        Interlocked.Increment(ref _errors);
        Engine.CurrentOrNull?.CountError();
        Write(true, message);
    }

    /// <summary>An exception caught at a component boundary: logged as an error and counted.</summary>
    public static void Exception(Exception e, string where)
    {
        Interlocked.Increment(ref _exceptions);
        Engine.CurrentOrNull?.CountException();
        Error($"unhandled exception in {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    // One line is assembled here under the lock: a logged event in the middle of play allocates nothing.
    private static char[] _line = new char[256];

    private static void Write(bool error, string message)
    {
        lock (Gate)
        {
            int need = 19 + message.Length;
            if (_line.Length < need) _line = new char[Math.Max(need, 2 * _line.Length)];
            var span = _line.AsSpan();
            DateTime.Now.TryFormat(span, out int n, "HH:mm:ss.fff");
            (error ? " ERROR " : " INFO  ").AsSpan().CopyTo(span[n..]);
            n += 7;
            message.AsSpan().CopyTo(span[n..]);
            n += message.Length;
            ReadOnlySpan<char> line = span[..n];
            if (ToConsole)
            {
                var console = error ? Console.Error : Console.Out;
                console.Write(line);
                console.WriteLine();
            }
            if (_file is not null)
            {
                _file.Write(line);
                _file.WriteLine();
            }
        }
        Written?.Invoke(error, message);
    }
}
