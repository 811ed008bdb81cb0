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
        Write(true, message);
    }

    /// <summary>An exception caught at a component boundary: logged as an error and counted.</summary>
    public static void Exception(Exception e, string where)
    {
        Interlocked.Increment(ref _exceptions);
        Error($"unhandled exception in {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    private static void Write(bool error, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} {(error ? "ERROR" : "INFO ")} {message}";
        lock (Gate)
        {
            if (ToConsole) (error ? Console.Error : Console.Out).WriteLine(line);
            _file?.WriteLine(line);
        }
        Written?.Invoke(error, message);
    }
}
