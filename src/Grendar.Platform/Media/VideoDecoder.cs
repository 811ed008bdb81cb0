using System;
using System.Diagnostics;
using System.IO;
using System.Threading;

namespace Grendar.Platform;

/// <summary>
/// Decodes a local video file with the system's <c>ffmpeg</c> on a worker thread into RGBA frames of a
/// fixed size at a fixed rate, looping, without sound. The worker paces itself to real time and hands
/// each frame over by swapping two buffers under a lock; the main thread copies the newest frame out
/// with <see cref="TryCopyLatest"/> and never waits for the decoder. <see cref="Dispose"/> kills the
/// process and returns at once.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    public readonly int width, height;
    public readonly float fps;
    private readonly string _path;
    private readonly bool _loop;
    private readonly object _gate = new();
    private byte[] _front, _back;
    private int _frameSeq;      // written under _gate
    private int _copiedSeq;     // main thread only
    private volatile bool _stopped;
    private Process? _process;
    /// <summary>Set when the worker ended on its own (file unreadable, not a video, process failed).</summary>
    public volatile string? failure;
    /// <summary>Frames decoded so far (for reports and tests).</summary>
    public int FramesDecoded => Volatile.Read(ref _frameSeq);
    /// <summary>The worker has ended and released its process (tests wait on it).</summary>
    internal bool WorkerEnded => _workerEnded;
    private volatile bool _workerEnded;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<VideoDecoder, byte> _live = new();
    private static readonly Lazy<string?> _ffmpeg = new(() => FindOnPath("ffmpeg"));
    /// <summary>Full path of the ffmpeg executable, or null when the system has none.</summary>
    public static string? FfmpegPath => HideFfmpegForTests ? null : _ffmpeg.Value;
    /// <summary>Lets tests play the part of a system without ffmpeg.</summary>
    internal static bool HideFfmpegForTests;

    public VideoDecoder(string path, int width, int height, float fps = 25f, bool loop = true)
    {
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096) throw new ArgumentOutOfRangeException(nameof(width), $"video size {width}x{height}");
        _path = path;
        this.width = width;
        this.height = height;
        this.fps = fps;
        _loop = loop;
        _front = new byte[width * height * 4];
        _back = new byte[width * height * 4];
    }

    /// <summary>
    /// Starts the worker, which starts ffmpeg (spawning a process takes milliseconds: not on the
    /// caller's frame). False, with <see cref="failure"/> set, only when the system has no ffmpeg;
    /// a file that cannot be played shows as <see cref="failure"/> later, with no frame decoded.
    /// </summary>
    public bool Start()
    {
        var exe = FfmpegPath;
        if (exe is null) { failure = "ffmpeg not found"; return false; }
        _live.TryAdd(this, 0);
        new Thread(() => Run(exe)) { IsBackground = true, Name = "video decoder" }.Start();
        return true;
    }

    private Process? Launch(string exe)
    {
        if (!File.Exists(_path)) { failure = $"no video file '{_path}'"; return null; }
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        // The path is passed as one argument (no shell); "file:" keeps a name starting with '-' or naming a protocol a plain file.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin" }) psi.ArgumentList.Add(a);
        if (_loop) { psi.ArgumentList.Add("-stream_loop"); psi.ArgumentList.Add("-1"); }
        foreach (var a in new[] { "-i", "file:" + Path.GetFullPath(_path), "-an", "-sn",
                     "-vf", $"fps={fps.ToString(System.Globalization.CultureInfo.InvariantCulture)},scale={width}:{height}",
                     "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
            psi.ArgumentList.Add(a);
        Process? p;
        try { p = Process.Start(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            failure = $"cannot run ffmpeg: {e.Message}";
            return null;
        }
        if (p is null) { failure = "cannot run ffmpeg"; return null; }
        lock (_gate) _process = p; // a stop from now on kills it; a stop before it is seen by the worker
        new Thread(() => Drain(p)) { IsBackground = true, Name = "video stderr" }.Start();
        return p;
    }

    /// <summary>
    /// The worker: owns the process and disposes it when it ends. Nothing may escape a worker thread
    /// (it would end the game), so every failure ends in <see cref="failure"/>.
    /// </summary>
    private void Run(string exe)
    {
        Process? p = null;
        try
        {
            p = Launch(exe);
            if (p is null || _stopped) return;
            var output = p.StandardOutput.BaseStream;
            var clock = Stopwatch.StartNew();
            double frameTime = 1.0 / fps;
            int n = 0;
            while (!_stopped)
            {
                output.ReadExactly(_back);
                if (_stopped) break;
                double due = n * frameTime - clock.Elapsed.TotalSeconds;
                if (due > 0.001) Thread.Sleep(TimeSpan.FromSeconds(due));
                else if (due < -0.25) { clock.Restart(); n = 0; } // fell behind (machine busy): restart the schedule
                lock (_gate)
                {
                    (_front, _back) = (_back, _front);
                    _frameSeq++;
                }
                n++;
            }
        }
        catch (Exception e)
        {
            if (!_stopped)
                failure = e is EndOfStreamException or IOException
                    ? (Volatile.Read(ref _frameSeq) == 0 ? "ffmpeg gave no frame (not a readable video?)" : "ffmpeg ended")
                    : $"decoding failed: {e.Message}";
        }
        finally
        {
            if (p is not null) { Kill(p); p.Dispose(); }
            _workerEnded = true;
        }
    }

    private static void Drain(Process p)
    {
        try { p.StandardError.ReadToEnd(); }
        catch (Exception) { } // the process ended or was disposed: nothing more to read
    }

    /// <summary>Copies the newest frame into <paramref name="rgba"/> when there is one not copied yet. Main thread.</summary>
    public bool TryCopyLatest(byte[] rgba)
    {
        if (Volatile.Read(ref _frameSeq) == _copiedSeq) return false;
        lock (_gate)
        {
            Buffer.BlockCopy(_front, 0, rgba, 0, Math.Min(rgba.Length, _front.Length));
            _copiedSeq = _frameSeq;
        }
        return true;
    }

    public void Dispose()
    {
        Process? p;
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
            p = _process;
        }
        _live.TryRemove(this, out _);
        // The worker disposes the process; killing it here ends its read at once. The caller never waits.
        if (p is not null) Kill(p);
    }

    private static void Kill(Process p)
    {
        try { if (!p.HasExited) p.Kill(); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or ObjectDisposedException) { }
    }

    /// <summary>Stops every decoder still running (an engine torn down without destroying its objects: tests).</summary>
    internal static void StopAll()
    {
        foreach (var d in _live.Keys) d.Dispose();
    }

    internal static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator))
        {
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
