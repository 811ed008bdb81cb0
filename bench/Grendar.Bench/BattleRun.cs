/*
 * Times a headless battle frame by frame and reports speed, allocation and the cost of each
 * component kind. Run calls Measure twice with the same frames, seed and circle: the first pass
 * has no profile and supplies the headline figures, the second attaches a FrameProfile and
 * supplies the breakdown. Measure builds its own battle for each pass, warms it up, then reads the
 * clock and the thread's allocation counter around each frame.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using Grendar.Platform;

namespace Grendar.Bench;

/// <summary>
/// Headless battle throughput: the autopilot plays a busy battle (resumed at circle 5) for
/// 10 minutes of game time at a fixed 1/60 s frame. Prints frame time (mean, p99, max), allocation
/// (per frame over the run, and in frames that create or destroy nothing), and where the time goes:
/// the physics step and each component kind, measured in a second, profiled pass of the same run.
/// </summary>
public static class BattleRun
{
    public static int Run(int frames, int seed, int circle)
    {
        Console.WriteLine($"battle throughput: {frames} frames at 1/60 s, seed {seed}, from circle {circle}");
        var plain = Measure(frames, seed, circle, profile: null);
        // Counts only the time spent inside battle frames: a mean of 0.5 ms prints as 2000.
        Console.WriteLine($"  frames per second      {1000.0 / plain.MeanMs:0}");
        Console.WriteLine($"  mean / p99 / max ms    {plain.MeanMs:0.0000} / {plain.P99Ms:0.0000} / {plain.MaxMs:0.000}");
        Console.WriteLine($"  allocated per frame    {plain.BytesPerFrame:0.0} B (whole run)");
        Console.WriteLine($"  quiet frames           {plain.Quiet} ({plain.QuietAllocating} allocated, {plain.QuietBytes} B in all)");
        Console.WriteLine($"  live objects           max {plain.MaxLive}, at end {plain.EndLive}");
        Console.WriteLine($"  kills {plain.Kills}, errors {plain.Errors}, exceptions {plain.Exceptions}, world digest {plain.Digest:x16}");

        // The profile's clock reads slow the frames down, so its pass is kept apart from the plain
        // figures above.
        var profile = new FrameProfile();
        var quietBytes = new Dictionary<FrameProfile.Key, long>();
        var profiled = Measure(frames, seed, circle, profile, quietBytes);
        Console.WriteLine($"  profiled pass: mean {profiled.MeanMs:0.0000} ms (clock reads add to it), {profiled.QuietAllocating} quiet frames allocated; share of measured time:");
        var rows = new List<KeyValuePair<FrameProfile.Key, FrameProfile.Entry>>(profile.Entries);
        rows.Sort((a, b) => b.Value.Ticks.CompareTo(a.Value.Ticks));
        double total = profile.TotalMilliseconds;
        foreach (var (k, e) in rows)
        {
            double share = e.Milliseconds / total * 100;
            // A kind below 0.1% of the time is still listed if it allocated anything.
            if (share < 0.1 && e.Bytes == 0) continue;
            string kind = k.Kind == typeof(Engine) ? "(engine)" : k.Kind.Name;
            // Total milliseconds become microseconds per frame: 30 ms over 600 frames prints as
            // 50.0.
            Console.WriteLine($"    {share,5:0.0}%  {e.Milliseconds / profile.Frames * 1000,8:0.0} us/frame  {e.Bytes / (double)profile.Frames,7:0.0} B/frame  {kind}.{k.Phase}");
        }
        if (quietBytes.Count > 0)
        {
            Console.WriteLine("  allocated in quiet frames, by where:");
            foreach (var (k, b) in quietBytes)
                if (b != 0) Console.WriteLine($"    {b,9} B  {(k.Kind == typeof(Engine) ? "(engine)" : k.Kind.Name)}.{k.Phase}");
        }
        // The exit code rests on the plain pass alone; errors in the profiled pass do not change
        // it.
        return plain.Errors + plain.Exceptions == 0 ? 0 : 1;
    }

    /// <summary>
    /// QuietBytes is a total over the quiet frames, while BytesPerFrame averages over all frames.
    /// Kills, errors, EndLive and the digest are read once, after the last frame.
    /// </summary>
    public readonly record struct Result(double MeanMs, double P99Ms, double MaxMs, double BytesPerFrame,
        int Quiet, int QuietAllocating, long QuietBytes, int MaxLive, int EndLive, int Kills, int Errors, int Exceptions, ulong Digest);

    /// <summary>
    /// Needs at least one frame, since the percentile index would be -1 for none. Fills
    /// quietByWhere only when a profile is given too.
    /// </summary>
    public static Result Measure(int frames, int seed, int circle, FrameProfile? profile,
        Dictionary<FrameProfile.Key, long>? quietByWhere = null)
    {
        // Holds each key's running byte total as of the previous frame, so that subtracting it
        // gives one frame's share.
        var seen = new Dictionary<FrameProfile.Key, long>();
        using var battle = new BattleFixture(seed, circle);
        var engine = battle.Engine;
        var ms = new float[frames];
        // The first frames load code paths for the first time: measure from a warmed battle.
        battle.Step(60);
        // Attached only after the warm-up and then cleared, so the totals start at zero, as the
        // empty seen table assumes.
        engine.Profile = profile;
        profile?.Clear();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int quiet = 0, quietAllocating = 0, maxLive = 0;
        long quietBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long created = engine.ObjectsCreated, destroyed = engine.ObjectsDestroyed;
            // Counts this thread's allocations only; work done on other threads does not show.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            battle.Frame();
            ms[i] = (float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            // A frame is quiet when neither counter moved, so its allocations cannot be put down
            // to objects coming or going.
            if (engine.ObjectsCreated == created && engine.ObjectsDestroyed == destroyed)
            {
                quiet++;
                if (b > 0)
                {
                    quietAllocating++;
                    quietBytes += b;
                    if (profile is not null && quietByWhere is not null)
                        foreach (var (k, e) in profile.Entries)
                        {
                            long d = e.Bytes - seen.GetValueOrDefault(k);
                            if (d != 0) quietByWhere[k] = quietByWhere.GetValueOrDefault(k) + d;
                        }
                }
            }
            // Runs after busy frames as well; otherwise the next quiet frame would be charged with
            // their bytes. It sits outside the timed span, so its cost is not in the frame's
            // figures.
            if (profile is not null)
                foreach (var (k, e) in profile.Entries) seen[k] = e.Bytes;
            if (engine.LiveObjectCount > maxLive) maxLive = engine.LiveObjectCount;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        engine.Profile = null;
        double sum = 0, max = 0;
        foreach (var f in ms) { sum += f; if (f > max) max = f; }
        Array.Sort(ms);
        // The times are sorted by now, so the 99th percentile is read by rank: for 150 frames
        // 148.5 rounds up to 149, index 148, the second slowest.
        return new Result(sum / frames, ms[(int)Math.Ceiling(0.99 * frames) - 1], max, bytes / (double)frames,
            quiet, quietAllocating, quietBytes, maxLive, engine.LiveObjectCount, (int)engine.Counters[Battle.EnemyTankBase.KillsCounter],
            engine.ErrorsLogged, engine.ExceptionsLogged, Desktop.RunReport.WorldDigest(engine));
    }
}
