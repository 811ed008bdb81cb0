using System;
using System.Collections.Generic;
using System.Diagnostics.Tracing;
using Grendar.Platform;

namespace Grendar.Bench;

/// <summary>
/// Frame markers for an allocation trace: a trace of every allocation (runtime provider, keyword
/// 0x200001) taken with this source on can be cut down to the quiet frames and their stacks.
/// </summary>
[EventSource(Name = "Grendar-Bench")]
internal sealed class FrameMarks : EventSource
{
    public static readonly FrameMarks Log = new();
    [Event(1)] public void FrameStart(int frame) => WriteEvent(1, frame);
    [Event(2)] public void FrameEnd(int frame, int quiet) => WriteEvent(2, frame, quiet);
}

/// <summary>
/// What allocates in quiet frames (no object created or destroyed): bytes per component kind and
/// phase, and how many quiet frames allocated in each minute of game time.
/// </summary>
public static class QuietProbe
{
    public static int Run(int frames, int seed, int circle)
    {
        using var battle = new BattleFixture(seed, circle);
        battle.Step(120);
        var prof = new FrameProfile();
        battle.Engine.Profile = prof;
        battle.Step(60); // the profile's own table fills here
        var byKind = new Dictionary<FrameProfile.Key, (long bytes, int frames)>();
        var before = new Dictionary<FrameProfile.Key, long>();
        var perMinute = new int[frames / 3600 + 1];
        int quiet = 0, allocating = 0;
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long created = battle.Engine.ObjectsCreated, destroyed = battle.Engine.ObjectsDestroyed;
            before.Clear();
            foreach (var kv in prof.Entries) before[kv.Key] = kv.Value.Bytes;
            FrameMarks.Log.FrameStart(i);
            long start = GC.GetAllocatedBytesForCurrentThread();
            battle.Frame();
            long total = GC.GetAllocatedBytesForCurrentThread() - start;
            bool isQuiet = created == battle.Engine.ObjectsCreated && destroyed == battle.Engine.ObjectsDestroyed;
            FrameMarks.Log.FrameEnd(i, isQuiet ? 1 : 0);
            if (!isQuiet) continue;
            quiet++;
            if (total <= 0) continue;
            allocating++;
            bytes += total;
            perMinute[i / 3600]++;
            foreach (var kv in prof.Entries)
            {
                long d = kv.Value.Bytes - before.GetValueOrDefault(kv.Key);
                if (d <= 0) continue;
                var (b, f) = byKind.GetValueOrDefault(kv.Key);
                byKind[kv.Key] = (b + d, f + 1);
            }
        }
        Console.WriteLine($"{frames} frames (circle {circle}, seed {seed}): {quiet} quiet, {allocating} of them allocating, {bytes} B in all");
        Console.WriteLine("allocating quiet frames per minute: " + string.Join(" ", perMinute));
        var rows = new List<KeyValuePair<FrameProfile.Key, (long bytes, int frames)>>(byKind);
        rows.Sort((a, b) => b.Value.bytes.CompareTo(a.Value.bytes));
        foreach (var (k, v) in rows) Console.WriteLine($"  {v.bytes,8} B in {v.frames,5} frames  {k.Kind.Name}/{k.Phase}");
        return 0;
    }
}
