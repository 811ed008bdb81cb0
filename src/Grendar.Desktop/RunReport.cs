using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text.Json;
using Grendar.Platform;

namespace Grendar.Desktop;

/// <summary>
/// Measures a run frame by frame and writes the JSON report at exit. Allocation is read from the
/// runtime's per-thread counter over the steady state (after a warm-up), when the game thread is the
/// only one allocating.
/// </summary>
public sealed class RunReport
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly List<float> _frameMs = new(4096);
    private long _steadyStartBytes = -1;
    private int _steadyStartFrame;
    private long _lastBytes;
    private int _frames;
    private long _t0;

    public int WarmupFrames { get; init; } = 120;
    public int Frames => _frames;
    /// <summary>Extra figures the game adds (circle, wave, score, kills, ...).</summary>
    public Dictionary<string, object> Extra { get; } = new();

    public void BeginFrame() => _t0 = Stopwatch.GetTimestamp();

    public void EndFrame()
    {
        double ms = Stopwatch.GetElapsedTime(_t0).TotalMilliseconds;
        _frameMs.Add((float)ms);
        _frames++;
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        if (_frames == WarmupFrames) { _steadyStartBytes = _lastBytes; _steadyStartFrame = _frames; }
    }

    public double AllocatedBytesPerFrame
    {
        get
        {
            if (_steadyStartBytes < 0 || _frames <= _steadyStartFrame) return 0;
            return (double)(_lastBytes - _steadyStartBytes) / (_frames - _steadyStartFrame);
        }
    }

    public double MeanFrameMs { get { if (_frameMs.Count == 0) return 0; double s = 0; foreach (var f in _frameMs) s += f; return s / _frameMs.Count; } }
    public double MaxFrameMs { get { double m = 0; foreach (var f in _frameMs) if (f > m) m = f; return m; } }

    public double PercentileMs(double p)
    {
        if (_frameMs.Count == 0) return 0;
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        int idx = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[idx];
    }

    public void Write(string path, string scene)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var fs = File.Create(full);
        using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frames", _frames);
        w.WriteNumber("wallSeconds", Math.Round(_wall.Elapsed.TotalSeconds, 3));
        w.WriteNumber("meanFrameMs", Math.Round(MeanFrameMs, 4));
        w.WriteNumber("maxFrameMs", Math.Round(MaxFrameMs, 4));
        w.WriteNumber("p99FrameMs", Math.Round(PercentileMs(99), 4));
        w.WriteNumber("allocatedBytesPerFrame", Math.Round(AllocatedBytesPerFrame, 1));
        w.WriteString("scene", scene);
        w.WriteNumber("errorsLogged", Log.ErrorCount);
        w.WriteNumber("unhandledExceptions", Log.ExceptionCount);
        foreach (var (k, v) in Extra)
        {
            w.WritePropertyName(k);
            JsonSerializer.Serialize(w, v, v.GetType());
        }
        w.WriteEndObject();
    }
}
