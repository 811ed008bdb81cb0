using System;
using System.Collections.Concurrent;
using System.IO;
using System.Security.Cryptography;

namespace Grendar.Backend;

/// <summary>
/// A data file the console edits: saved atomically (a temporary file, then a rename), with the version
/// it replaced kept beside it as "NAME.previous" so one click brings it back. A save names the version
/// its form was made from, so an edit by hand (or another operator) in the meantime is not overwritten.
/// </summary>
internal sealed class VersionedFile
{
    public const string PreviousSuffix = ".previous";
    private static readonly ConcurrentDictionary<string, object> Gates = new(StringComparer.Ordinal);

    public string Path { get; }
    public string PreviousPath => Path + PreviousSuffix;
    private object Gate => Gates.GetOrAdd(Path, _ => new object());

    public VersionedFile(string path) => Path = path;

    /// <summary>A short digest of the content: the version a form carries.</summary>
    public static string VersionOf(byte[]? bytes) => bytes is null ? "none" : Convert.ToHexString(SHA256.HashData(bytes))[..16].ToLowerInvariant();

    public byte[]? Read() => File.Exists(Path) ? File.ReadAllBytes(Path) : null;
    public byte[]? ReadPrevious() => File.Exists(PreviousPath) ? File.ReadAllBytes(PreviousPath) : null;

    public enum Outcome { Saved, Conflict, NothingToRestore }

    /// <summary>Replaces the file with <paramref name="bytes"/> unless it changed since <paramref name="expectedVersion"/> (null: whatever it holds).</summary>
    public Outcome Save(byte[] bytes, string? expectedVersion)
    {
        lock (Gate)
        {
            var current = Read();
            if (expectedVersion is not null && expectedVersion != VersionOf(current)) return Outcome.Conflict;
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            if (current is not null) Replace(PreviousPath, current);
            Replace(Path, bytes);
            return Outcome.Saved;
        }
    }

    /// <summary>Puts the previous version back; the version it replaces becomes the previous one, so a restore can itself be undone.</summary>
    public Outcome Restore(string? expectedVersion)
    {
        lock (Gate)
        {
            var previous = ReadPrevious();
            if (previous is null) return Outcome.NothingToRestore;
            return Save(previous, expectedVersion);
        }
    }

    private static void Replace(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var s = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                s.Write(bytes);
                s.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
