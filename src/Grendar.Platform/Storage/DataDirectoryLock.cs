using System;
using System.IO;

namespace Grendar.Platform;

/// <summary>
/// One game per data directory: two games on one store each keep values in memory and write absolute
/// numbers, so one loses the other's progress. The running game holds an advisory lock on a file in the
/// directory; the system drops it when the process ends in any way, so a killed game blocks nobody.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "grendar.lock";
    private FileStream? _handle;

    /// <summary>Another running game holds the directory.</summary>
    public bool HeldElsewhere { get; private init; }
    /// <summary>This game holds it (false too when the directory cannot be written: then nothing is written there either).</summary>
    public bool Held => _handle is not null;

    private DataDirectoryLock() { }

    public static DataDirectoryLock Acquire(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            // FileShare.None takes an exclusive advisory lock (flock) that another process cannot share.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataDirectoryLock { _handle = fs };
        }
        catch (IOException e) when (IsLockConflict(e) && File.Exists(path))
        {
            return new DataDirectoryLock { HeldElsewhere = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataDirectoryLock();
        }
    }

    // EWOULDBLOCK from flock on Unix, a sharing violation elsewhere.
    private static bool IsLockConflict(IOException e) => e.HResult is 11 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }
}
