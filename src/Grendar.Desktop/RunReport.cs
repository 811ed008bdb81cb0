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
/// only one allocating. Frames in which the engine created or destroyed no object are "quiet": they
/// are expected to allocate nothing, and the report counts those that did.
/// </summary>
public sealed class RunReport
{
    /// <summary>Frames between two samples of the process's memory (one minute of play at 60 fps).</summary>
    public const int MemorySampleFrames = 3600;

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly FrameTimeStats _frameMs = new();
    private readonly List<double> _workingSetMB = new();
    private readonly List<double> _managedHeapMB = new();
    private readonly List<double> _anonMB = new(), _fileMB = new();
    private long _steadyStartBytes = -1;
    private int _steadyStartFrame;
    private long _lastBytes;
    private long _frameStartBytes;
    private long _ownBytes;
    private int _frames;
    private long _t0;
    private long _created, _destroyed;
    private int _quietFrames, _quietAllocatingFrames;
    private long _quietBytes;
    private int _maxLiveObjects;
    private double _startupSeconds = -1;

    public int WarmupFrames { get; init; } = 120;
    public int Frames => _frames;
    /// <summary>The engine whose objects are counted (live objects, quiet frames); optional.</summary>
    public Engine? Engine { get; set; }
    /// <summary>Extra figures the game adds (circle, wave, score, kills, ...).</summary>
    public Dictionary<string, object> Extra { get; } = new();

    public void BeginFrame()
    {
        _t0 = Stopwatch.GetTimestamp();
        _frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        var e = Engine;
        if (e is not null) { _created = e.ObjectsCreated; _destroyed = e.ObjectsDestroyed; }
    }

    public void EndFrame()
    {
        double ms = Stopwatch.GetElapsedTime(_t0).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _frameMs.Add(ms);
        _frames++;
        if (_frames == 1) _startupSeconds = SecondsSinceProcessStart();
        var e = Engine;
        if (e is not null)
        {
            if (e.LiveObjectCount > _maxLiveObjects) _maxLiveObjects = e.LiveObjectCount;
            if (_frames > WarmupFrames && e.ObjectsCreated == _created && e.ObjectsDestroyed == _destroyed)
            {
                _quietFrames++;
                long b = bytes - _frameStartBytes;
                if (b > 0) { _quietAllocatingFrames++; _quietBytes += b; }
            }
        }
        if (_frames % MemorySampleFrames == 0) SampleMemory();
        // What the report itself allocated (samples, list growth) is not the game's.
        long after = GC.GetAllocatedBytesForCurrentThread();
        _ownBytes += after - bytes;
        _lastBytes = after;
        if (_frames == WarmupFrames) { _steadyStartBytes = _lastBytes; _steadyStartFrame = _frames; _ownBytes = 0; }
    }

    private void SampleMemory()
    {
        _workingSetMB.Add(Math.Round(Environment.WorkingSet / 1048576.0, 1));
        _managedHeapMB.Add(Math.Round(GC.GetTotalMemory(false) / 1048576.0, 1));
        if (ReadResidentSplit(out double anon, out double file)) { _anonMB.Add(anon); _fileMB.Add(file); }
    }

    /// <summary>
    /// The resident set split into private memory (heaps, stacks, compiled code) and pages of mapped
    /// files (the runtime's and the game's libraries), read from the kernel where it says so.
    /// </summary>
    private static bool ReadResidentSplit(out double anonMB, out double fileMB)
    {
        anonMB = fileMB = 0;
        const string status = "/proc/self/status";
        if (!OperatingSystem.IsLinux() || !File.Exists(status)) return false;
        try
        {
            foreach (var line in File.ReadLines(status))
            {
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anonMB = Kb(line) / 1024.0;
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) fileMB = Kb(line) / 1024.0;
            }
            anonMB = Math.Round(anonMB, 1);
            fileMB = Math.Round(fileMB, 1);
            return true;
        }
        catch (IOException) { return false; }
    }

    private static long Kb(string line)
    {
        var digits = line.AsSpan(line.IndexOf(':') + 1).Trim();
        int end = digits.IndexOf(' ');
        return long.TryParse(end < 0 ? digits : digits[..end], out long kb) ? kb : 0;
    }

    private static double SecondsSinceProcessStart()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return (DateTime.Now - p.StartTime).TotalSeconds;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return -1;
        }
    }

    public double AllocatedBytesPerFrame
    {
        get
        {
            if (_steadyStartBytes < 0 || _frames <= _steadyStartFrame) return 0;
            return (double)(_lastBytes - _steadyStartBytes - _ownBytes) / (_frames - _steadyStartFrame);
        }
    }

    public int MaxLiveObjects => _maxLiveObjects;
    public int QuietFrames => _quietFrames;
    public int QuietAllocatingFrames => _quietAllocatingFrames;
    public long QuietAllocatedBytes => _quietBytes;

    public double MeanFrameMs => _frameMs.MeanMs;
    public double MaxFrameMs => _frameMs.MaxMsSeen;
    /// <summary>Which frame (1-based) took longest: the first one is start-up work, a later one a stall.</summary>
    public int MaxFrame => _frameMs.MaxFrame;

    public double PercentileMs(double p) => _frameMs.PercentileMs(p);

    private static double PeakWorkingSetMB()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return Math.Round(p.PeakWorkingSet64 / 1048576.0, 1);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            return -1;
        }
    }

    public void Write(string path, string scene)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Written beside and renamed over: a reader never sees half a report.
        var temp = full + ".tmp";
        using (var fs = File.Create(temp)) WriteTo(fs, scene);
        File.Move(temp, full, overwrite: true);
    }

    private void WriteTo(Stream fs, string scene)
    {
        using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frames", _frames);
        w.WriteNumber("wallSeconds", Math.Round(_wall.Elapsed.TotalSeconds, 3));
        w.WriteNumber("startupSeconds", Math.Round(_startupSeconds, 3));
        w.WriteNumber("meanFrameMs", Math.Round(MeanFrameMs, 4));
        w.WriteNumber("maxFrameMs", Math.Round(MaxFrameMs, 4));
        w.WriteNumber("maxFrame", MaxFrame);
        w.WriteNumber("p99FrameMs", Math.Round(PercentileMs(99), 4));
        w.WriteNumber("allocatedBytesPerFrame", Math.Round(AllocatedBytesPerFrame, 1));
        w.WriteNumber("quietFrames", _quietFrames);
        w.WriteNumber("quietFramesAllocating", _quietAllocatingFrames);
        w.WriteNumber("quietAllocatedBytes", _quietBytes);
        w.WriteString("scene", scene);
        w.WriteNumber("errorsLogged", Log.ErrorCount);
        w.WriteNumber("unhandledExceptions", Log.ExceptionCount);
        w.WriteNumber("maxLiveObjects", _maxLiveObjects);
        w.WriteNumber("peakWorkingSetMB", PeakWorkingSetMB());
        w.WriteNumber("workingSetMB", Math.Round(Environment.WorkingSet / 1048576.0, 1));
        w.WriteStartArray("workingSetMBPerMinute");
        foreach (var v in _workingSetMB) w.WriteNumberValue(v);
        w.WriteEndArray();
        w.WriteStartArray("managedHeapMBPerMinute");
        foreach (var v in _managedHeapMB) w.WriteNumberValue(v);
        w.WriteEndArray();
        if (_anonMB.Count > 0)
        {
            w.WriteStartArray("residentPrivateMBPerMinute");
            foreach (var v in _anonMB) w.WriteNumberValue(v);
            w.WriteEndArray();
            w.WriteStartArray("residentFileMBPerMinute");
            foreach (var v in _fileMB) w.WriteNumberValue(v);
            w.WriteEndArray();
        }
        WriteAds(w, "adsShown", AdScreen.Shown);
        WriteAds(w, "adsFailedToLoad", AdScreen.FailedToLoad);
        w.WriteStartObject("gcCollections");
        for (int g = 0; g <= GC.MaxGeneration; g++) w.WriteNumber("gen" + g, GC.CollectionCount(g));
        w.WriteEndObject();
        foreach (var (k, v) in Extra)
        {
            w.WritePropertyName(k);
            JsonSerializer.Serialize(w, v, v.GetType());
        }
        if (Engine is not null)
        {
            WriteLiveByName(w, Engine);
            w.WriteString("worldDigest", WorldDigest(Engine).ToString("x16"));
        }
        w.WriteEndObject();
    }

    /// <summary>Ads shown (or failed to load) this run, per kind.</summary>
    private static void WriteAds(Utf8JsonWriter w, string name, Func<AdKind, int> count)
    {
        w.WriteStartObject(name);
        w.WriteNumber("banner", count(AdKind.Banner));
        w.WriteNumber("interstitial", count(AdKind.Interstitial));
        w.WriteNumber("rewarded", count(AdKind.Rewarded));
        w.WriteEndObject();
    }

    /// <summary>
    /// FNV-1a over every live object's name and exact world placement, in the engine's own order: two
    /// runs with one seed must give the same value, and any drift of a single bit changes it.
    /// </summary>
    public static ulong WorldDigest(Engine engine)
    {
        ulong h = 14695981039346656037UL;
        void Mix(uint v)
        {
            for (int i = 0; i < 4; i++) { h ^= (v >> (8 * i)) & 0xFF; h *= 1099511628211UL; }
        }
        foreach (var go in engine.Objects)
        {
            if (!go.IsAlive) continue;
            foreach (char c in go.name) Mix(c);
            var p = go.transform.position;
            var r = go.transform.rotation;
            Mix(BitConverter.SingleToUInt32Bits(p.X)); Mix(BitConverter.SingleToUInt32Bits(p.Y)); Mix(BitConverter.SingleToUInt32Bits(p.Z));
            Mix(BitConverter.SingleToUInt32Bits(r.X)); Mix(BitConverter.SingleToUInt32Bits(r.Y));
            Mix(BitConverter.SingleToUInt32Bits(r.Z)); Mix(BitConverter.SingleToUInt32Bits(r.W));
        }
        return h;
    }

    /// <summary>The most numerous live objects by name: the first place to look when a soak run's count grows.</summary>
    private static void WriteLiveByName(Utf8JsonWriter w, Engine engine)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var go in engine.Objects)
        {
            if (!go.IsAlive || go.transform.parent is not null) continue;
            counts[go.name] = counts.TryGetValue(go.name, out var n) ? n + 1 : 1;
        }
        var list = new List<KeyValuePair<string, int>>(counts);
        list.Sort((a, b) => b.Value != a.Value ? b.Value.CompareTo(a.Value) : string.CompareOrdinal(a.Key, b.Key));
        w.WriteStartObject("liveRootsByName");
        for (int i = 0; i < list.Count && i < 12; i++) w.WriteNumber(list[i].Key, list[i].Value);
        w.WriteEndObject();
    }
}
