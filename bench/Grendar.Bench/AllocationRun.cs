/*
 * Tallies the runtime's sampled allocation events by type while a headless battle plays. Run
 * creates the listener first, then plays 60 frames with its On flag down, so that loading and
 * warm-up stay out of the count, and raises the flag for the measured frames. The listener's
 * callback adds samples to Bytes, which Run copies under the same lock, sorts largest first and
 * prints.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics.Tracing;
using System.Threading;

namespace Grendar.Bench;

/// <summary>
/// Which types a busy battle allocates: the runtime reports a sample about every 100 KB allocated,
/// naming the type that crossed the mark, so the counts show the proportions over a long run.
/// </summary>
public static class AllocationRun
{
    private sealed class Listener : EventListener
    {
        public readonly Dictionary<string, long> Bytes = new();
        public volatile bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Keyword 0x1 selects the garbage collector's events; allocation ticks need the
            // Verbose level.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime adds a version suffix to the event name.
            if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int ti = e.PayloadNames!.IndexOf("TypeName");
            int ai = e.PayloadNames.IndexOf("AllocationAmount64");
            if (ti < 0) return;
            string type = e.Payload[ti] as string ?? "?";
            // A payload without the amount counts as 100,000 bytes, roughly the sampling interval.
            long amount = ai >= 0 && e.Payload[ai] is ulong u ? (long)u : 100_000;
            lock (Bytes) Bytes[type] = Bytes.TryGetValue(type, out var b) ? b + amount : amount;
        }
    }

    public static int Run(int frames, int seed, int circle)
    {
        using var listener = new Listener();
        using var battle = new BattleFixture(seed, circle);
        battle.Step(60);
        listener.On = true;
        battle.Step(frames);
        listener.On = false;
        Thread.Sleep(500);
        var rows = new List<KeyValuePair<string, long>>();
        lock (listener.Bytes) rows.AddRange(listener.Bytes);
        rows.Sort((a, b) => b.Value.CompareTo(a.Value));
        Console.WriteLine($"allocation samples over {frames} frames (circle {circle}, seed {seed}): approximate bytes per frame by type");
        // Three samples of 100,000 bytes over 600 frames print as 500.0.
        foreach (var (t, b) in rows) Console.WriteLine($"  {b / (double)frames,8:0.0}  {t}");
        return 0;
    }
}
