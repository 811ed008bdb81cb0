using System;

namespace Grendar.Desktop;

/// <summary>
/// Frame times of a run in constant memory: exact count, mean and longest frame, and percentiles from
/// buckets 0.5 % wide on a log scale (1 µs to a minute). An hour-long soak keeps no per-frame list,
/// so the report does not itself grow the memory the run measures.
/// </summary>
public sealed class FrameTimeStats
{
    private const double MinMs = 0.001;
    private const double MaxMs = 60_000;
    private static readonly double LogStep = Math.Log(1.005);
    private static readonly int BucketCount = (int)Math.Ceiling(Math.Log(MaxMs / MinMs) / LogStep) + 1;

    private readonly int[] _buckets = new int[BucketCount];
    private double _sum;

    public int Count { get; private set; }
    public double MaxMsSeen { get; private set; }
    /// <summary>Which frame (1-based) took longest.</summary>
    public int MaxFrame { get; private set; }
    public double MeanMs => Count == 0 ? 0 : _sum / Count;

    public void Add(double ms)
    {
        if (double.IsNaN(ms) || ms < 0) ms = 0;
        Count++;
        _sum += ms;
        if (ms > MaxMsSeen || Count == 1) { MaxMsSeen = ms; MaxFrame = Count; }
        _buckets[Bucket(ms)]++;
    }

    private static int Bucket(double ms)
    {
        if (ms <= MinMs) return 0;
        int b = (int)(Math.Log(ms / MinMs) / LogStep) + 1;
        return Math.Min(b, BucketCount - 1);
    }

    /// <summary>The frame time that <paramref name="p"/> percent of frames do not exceed, to within 0.5 %.</summary>
    public double PercentileMs(double p)
    {
        if (Count == 0) return 0;
        long rank = (long)Math.Clamp(Math.Ceiling(p / 100.0 * Count), 1, Count);
        long seen = 0;
        for (int b = 0; b < _buckets.Length; b++)
        {
            seen += _buckets[b];
            if (seen < rank) continue;
            if (b == _buckets.Length - 1) return MaxMsSeen; // the open-ended last bucket
            // The bucket's upper edge, never beyond the longest frame seen.
            double upper = MinMs * Math.Exp(b * LogStep);
            return Math.Min(upper, MaxMsSeen);
        }
        return MaxMsSeen;
    }
}
