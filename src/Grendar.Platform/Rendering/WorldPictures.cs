using System;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;

namespace Grendar.Platform;

/// <summary>What a host that can draw offers for pictures of worlds that are not running.</summary>
public interface IWorldPictureRenderer
{
    /// <summary>Changes whenever the way pictures are drawn changes (shader, sampling); part of every cache key.</summary>
    string Version { get; }

    /// <summary>
    /// Draws <paramref name="view"/> off-screen into a <paramref name="width"/> × <paramref name="height"/>
    /// picture, row 0 at the top; null when it could not. Called on the main thread; the window's frame
    /// and the running scene are left as they were.
    /// </summary>
    Texture2D? Render(WorldView view, int width, int height);
}

/// <summary>
/// Pictures of worlds, drawn once by the host and kept as PNG files under the cache folder, named by
/// the picture's name and the key of its content (<see cref="WorldView.ContentKey"/>): a changed
/// world or renderer draws anew, an unchanged one is read back. Files are read and written on pool
/// threads; the picture reaches the caller on the main thread. Without a renderer (headless) nothing
/// happens and the caller keeps what it shows.
/// </summary>
public static class WorldPictures
{
    public const int MaxSide = 4096;
    /// <summary>A cached file larger than this is not read (an uncompressed picture of the largest size is 64 MB).</summary>
    private const long MaxFileBytes = 80L * 1024 * 1024;

    /// <summary>Set by the windowed host while it can draw; null headless.</summary>
    public static IWorldPictureRenderer? Renderer { get; set; }

    public static string CacheDir => DataPaths.PictureCacheDir;

    /// <summary>The file a picture of <paramref name="name"/> with content key <paramref name="key"/> is kept in.</summary>
    public static string CachePath(string name, string key) => Path.Combine(CacheDir, $"{name}-{key}.png");

    /// <summary>
    /// Asks for the picture <paramref name="name"/> (letters, digits, '-' and '_') of the view
    /// <paramref name="build"/> makes, <paramref name="width"/> × <paramref name="height"/> pixels:
    /// <paramref name="done"/> gets it on the main thread, from the cache or freshly drawn. False, with
    /// nothing started, when the host cannot draw or the view could not be built.
    /// </summary>
    public static bool Request(string name, int width, int height, Func<WorldView> build, Action<Texture2D> done)
    {
        if (!IsPlainName(name)) throw new ArgumentException($"picture name '{name}' must be letters, digits, '-' or '_'", nameof(name));
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} must be 1..{MaxSide} each way");
        var renderer = Renderer;
        if (renderer is null) return false;
        var engine = Engine.Current;
        WorldView view;
        string key;
        try
        {
            view = build();
            key = view.ContentKey(width, height, renderer.Version);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building the view for picture '{name}'");
            return false;
        }
        string path = CachePath(name, key);
        engine.MainThread.Expect();
        Task.Run(() =>
        {
            var cached = ReadCached(path, width, height, name);
            engine.MainThread.Post(() =>
            {
                if (cached is not null)
                {
                    Log.Info($"picture '{name}' read from the cache");
                    done(cached);
                    return;
                }
                Draw(name, view, width, height, path, done);
            });
            engine.MainThread.Landed();
        });
        return true;
    }

    private static void Draw(string name, WorldView view, int width, int height, string path, Action<Texture2D> done)
    {
        // The window may have closed while the cache was read.
        var renderer = Renderer;
        if (renderer is null) return;
        long t0 = Stopwatch.GetTimestamp();
        Texture2D? picture;
        try { picture = renderer.Render(view, width, height); }
        catch (Exception e) { Log.Exception(e, $"drawing picture '{name}'"); return; }
        if (picture is null || picture.width != width || picture.height != height)
        {
            Log.Error($"picture '{name}' was not drawn: the renderer gave {(picture is null ? "nothing" : $"{picture.width}x{picture.height}")}");
            return;
        }
        Log.Info($"picture '{name}' drawn in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} ms");
        done(picture);
        // The caller owns the picture now; the file is written from a copy.
        var copy = (byte[])picture.pixels.Clone();
        Task.Run(() => Store(name, path, copy, width, height));
    }

    /// <summary>The cached picture, or null when there is none or it is not a readable picture of the size asked for.</summary>
    internal static Texture2D? ReadCached(string path, int width, int height, string name)
    {
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > MaxFileBytes) { Log.Info($"picture '{name}': the cached file {path} is too large; drawing it again"); return null; }
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"picture '{name}': cannot read the cached file {path} ({e.Message}); drawing it again");
            return null;
        }
        var t = ImageCodec.Decode(bytes, name);
        if (t is null || t.width != width || t.height != height)
        {
            Log.Info($"picture '{name}': the cached file {path} is {(t is null ? "not a readable image" : $"{t.width}x{t.height}, not {width}x{height}")}; drawing it again");
            return null;
        }
        t.Apply();
        return t;
    }

    /// <summary>Writes the picture under a temporary name, renames it into place and removes the pictures of the same name with other keys.</summary>
    internal static void Store(string name, string path, byte[] rgba, int width, int height)
    {
        var dir = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        try
        {
            Directory.CreateDirectory(dir);
            var t = new Texture2D(width, height, name);
            Buffer.BlockCopy(rgba, 0, t.pixels, 0, rgba.Length);
            var bytes = ImageCodec.EncodePng(t);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            foreach (var old in Directory.EnumerateFiles(dir, name + "-*.png"))
                if (!string.Equals(old, path, StringComparison.Ordinal) && IsKeyOf(name, Path.GetFileName(old))) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"picture '{name}' not cached at {path}: {e.Message}");
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>True for "NAME-KEY.png" where KEY is a content key (so "CaoDi-x" never removes "CaoDi-x-..." of another name).</summary>
    private static bool IsKeyOf(string name, string file)
    {
        if (!file.EndsWith(".png", StringComparison.Ordinal) || file.Length != name.Length + 1 + 32 + 4) return false;
        for (int i = name.Length + 1; i < name.Length + 33; i++)
            if (!char.IsAsciiHexDigitLower(file[i])) return false;
        return true;
    }

    private static bool IsPlainName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64) return false;
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }
}
