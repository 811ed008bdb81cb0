using System;
using System.Diagnostics;

namespace Grendar.Desktop;

/// <summary>
/// What the window run's report says about its frames: the rate of play, the time of the engine and
/// of drawing per frame, the process's CPU per frame, and the intervals between frame starts (what
/// the player sees, pacing and buffer swap included). The first frame is timed on its own: its
/// uploads (meshes, textures, glyphs) are start-up, not play.
/// </summary>
public sealed class FrameStatistics
{
    private readonly Stopwatch _run = Stopwatch.StartNew();
    private readonly FrameTimeStats _intervals = new();
    private long _engineTicks, _drawTicks, _firstDrawTicks, _lastStart;
    private double _firstFrameEnd;
    private TimeSpan _firstFrameCpu;
    private int _over25;

    public int Frames { get; private set; }
    public double Seconds => _run.Elapsed.TotalSeconds;

    /// <summary>At the start of a frame, before anything of it runs.</summary>
    public void FrameStarted(long timestamp)
    {
        if (Frames > 0)
        {
            double gap = Stopwatch.GetElapsedTime(_lastStart, timestamp).TotalMilliseconds;
            _intervals.Add(gap);
            if (gap > 25) _over25++;
        }
        _lastStart = timestamp;
        Frames++;
    }

    public void EngineTime(long ticks) => _engineTicks += ticks;
    public void DrawTime(long ticks) => _drawTicks += ticks;

    /// <summary>At the end of a frame that was drawn whole.</summary>
    public void FrameEnded()
    {
        if (Frames != 1) return;
        _firstFrameEnd = Seconds;
        _firstFrameCpu = Environment.CpuUsage.TotalTime;
        _firstDrawTicks = _drawTicks;
    }

    public void WriteTo(RunReport report)
    {
        int frame = Frames;
        double seconds = Seconds;
        // The rate of play: from the end of the first drawn frame to the last.
        double playSeconds = seconds - _firstFrameEnd;
        report.Extra["fps"] = frame > 1 && playSeconds > 0 ? Math.Round((frame - 1) / playSeconds, 2) : 0.0;
        // Engine: game logic and simulation. Draw: building the frame plus the buffer swap, which is
        // where the software rasteriser does its work; after the first frame, as the rate and the CPU figures.
        report.Extra["meanEngineMs"] = frame > 0 ? Math.Round(_engineTicks * 1000.0 / Stopwatch.Frequency / frame, 3) : 0.0;
        report.Extra["meanDrawMs"] = frame > 1 ? Math.Round((_drawTicks - _firstDrawTicks) * 1000.0 / Stopwatch.Frequency / (frame - 1), 3)
            : frame == 1 ? Math.Round(_drawTicks * 1000.0 / Stopwatch.Frequency, 3) : 0.0;
        // Every thread of the process (audio, driver, collector) after the first frame, per frame.
        report.Extra["processCpuMsPerFrame"] = frame > 1 ? Math.Round((Environment.CpuUsage.TotalTime - _firstFrameCpu).TotalMilliseconds / (frame - 1), 3) : 0.0;
        report.Extra["frameIntervalP50Ms"] = Math.Round(_intervals.PercentileMs(50), 2);
        report.Extra["frameIntervalP99Ms"] = Math.Round(_intervals.PercentileMs(99), 2);
        report.Extra["frameIntervalMaxMs"] = Math.Round(_intervals.MaxMsSeen, 2);
        report.Extra["frameIntervalMaxAfter"] = _intervals.MaxFrame;
        report.Extra["frameIntervalsOver25Ms"] = _over25;
    }
}
