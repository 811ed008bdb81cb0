using System;
using System.IO;
using System.Threading;

namespace Grendar.Platform;

/// <summary>
/// The debug log: information and error lines, each with its date and time, to a log file that rotates
/// (<see cref="KeptFiles"/> older files of at most <see cref="MaxFileBytes"/> each) and to the console.
/// The console gets errors and the few start and stop lines (<see cref="Status"/>); information lines
/// too when <see cref="ConsoleInfo"/> is on.
/// </summary>
public static class Log
{
    private static StreamWriter? _file;
    private static readonly object Gate = new();
    private static int _errors;
    private static int _exceptions;

    /// <summary>Echo to the console (off in tests that only want the counters).</summary>
    public static bool ToConsole { get; set; } = true;
    /// <summary>Information lines on the console as well (the host's <c>--verbose</c>).</summary>
    public static bool ConsoleInfo { get; set; } = true;
    /// <summary>A log file that reaches this size is moved to ".1" (and older ones one further) and started anew.</summary>
    public static long MaxFileBytes { get; set; } = 1 << 20;
    public const int KeptFiles = 3;
    public static int ErrorCount => Volatile.Read(ref _errors);
    public static int ExceptionCount => Volatile.Read(ref _exceptions);
    public static string? FilePath { get; private set; }

    /// <summary>Writes one console line (without its line end) to the error or the output stream.</summary>
    public delegate void ConsoleSink(bool error, ReadOnlySpan<char> line);

    /// <summary>
    /// Where console lines go instead of the console class (the host's own writer of the standard
    /// streams); null for the console. Called under the log's lock, one line at a time.
    /// </summary>
    public static ConsoleSink? ConsoleWriter { get; set; }

    /// <summary>Optional observer (tests read the last lines through it).</summary>
    public static event Action<bool, string>? Written;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes) Rotate(path);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    /// <summary>grendar.log becomes grendar.log.1, .1 becomes .2 ...; the oldest is dropped.</summary>
    private static void Rotate(string path)
    {
        try
        {
            File.Delete($"{path}.{KeptFiles}");
            for (int i = KeptFiles - 1; i >= 1; i--)
                if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}");
            File.Move(path, path + ".1");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot rotate goes on growing rather than losing lines.
        }
    }

    private static void RotateOpenFile()
    {
        var path = FilePath!;
        _file!.Dispose();
        _file = null;
        Rotate(path);
        try { _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true }; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { FilePath = null; }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; FilePath = null; }
    }

    public static void ResetCounters() { _errors = 0; _exceptions = 0; }

    public static void Info(string message) => Write(false, message);

    /// <summary>An information line the console always shows: the start and the end of a run.</summary>
    public static void Status(string message) => Write(false, message, always: true);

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

    /// <summary>One line through the console class (a method apart: its library is loaded only when this runs).</summary>
    public static void ToConsoleClass(bool error, ReadOnlySpan<char> line)
    {
        var console = error ? Console.Error : Console.Out;
        console.Write(line);
        console.WriteLine();
    }

    // One line is assembled here under the lock: a logged event in the middle of play allocates nothing.
    private static char[] _line = new char[256];

    private static void Write(bool error, string message, bool always = false)
    {
        lock (Gate)
        {
            int need = 32 + message.Length;
            if (_line.Length < need) _line = new char[Math.Max(need, 2 * _line.Length)];
            var span = _line.AsSpan();
            DateTime.Now.TryFormat(span, out int n, "yyyy-MM-dd HH:mm:ss.fff");
            (error ? " ERROR " : " INFO  ").AsSpan().CopyTo(span[n..]);
            n += 7;
            message.AsSpan().CopyTo(span[n..]);
            n += message.Length;
            ReadOnlySpan<char> line = span[..n];
            if (ToConsole && (error || always || ConsoleInfo))
            {
                if (ConsoleWriter is { } sink) sink(error, line);
                else ToConsoleClass(error, line);
            }
            if (_file is not null)
            {
                _file.Write(line);
                _file.WriteLine();
                if (_file.BaseStream.Position >= MaxFileBytes) RotateOpenFile();
            }
        }
        Written?.Invoke(error, message);
    }
}
