using System;
using System.Collections.Generic;
using System.Diagnostics;

namespace Grendar.Platform;

/// <summary>The part of a frame a measured cost belongs to.</summary>
public enum FramePhase { PointerEvents, MainThreadQueue, FixedUpdate, FixedStep, Start, Update, Routines, LateUpdate, LateStep, EndOfFrame }

/// <summary>
/// Time spent per component kind and per frame phase, filled by the engine while it is set as
/// <see cref="Engine.Profile"/>. Meant for benchmarks and reports: each measured call adds two clock
/// reads and a table lookup, so normal play leaves it unset.
/// </summary>
public sealed class FrameProfile
{
    public readonly record struct Key(Type Kind, FramePhase Phase);

    public sealed class Entry
    {
        public long Ticks;
        public long Calls;
        /// <summary>Managed bytes the calls allocated on the game thread.</summary>
        public long Bytes;
        public double Milliseconds => Ticks * 1000.0 / Stopwatch.Frequency;
    }

    private readonly Dictionary<Key, Entry> _entries = new();

    public IReadOnlyDictionary<Key, Entry> Entries => _entries;

    /// <summary>Frames measured since the last <see cref="Clear"/>.</summary>
    public int Frames { get; internal set; }

    public void Clear()
    {
        _entries.Clear();
        Frames = 0;
    }

    private long _bytesMark;

    /// <summary>Starts measuring a call: returns the clock and notes the thread's allocation count.</summary>
    internal long Begin()
    {
        _bytesMark = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    internal void Add(Type kind, FramePhase phase, long ticks)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesMark;
        var key = new Key(kind, phase);
        if (!_entries.TryGetValue(key, out var e)) _entries[key] = e = new Entry();
        e.Ticks += ticks;
        e.Calls++;
        e.Bytes += bytes;
    }

    /// <summary>Total milliseconds of everything measured.</summary>
    public double TotalMilliseconds
    {
        get
        {
            long t = 0;
            foreach (var e in _entries.Values) t += e.Ticks;
            return t * 1000.0 / Stopwatch.Frequency;
        }
    }
}
