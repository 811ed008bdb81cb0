using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace Grendar.Platform;

/// <summary>
/// Named counts of one engine's run for its report (kills, replays, sounds started, ...). They
/// belong to the engine, so every run (every new engine) starts them at zero. Main thread only;
/// counting an existing name allocates nothing.
/// </summary>
public sealed class RunCounters
{
    private readonly Dictionary<string, long> _values = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();

    internal RunCounters() { }

    public void Add(string name, long amount = 1)
    {
        ref long v = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, name, out bool existed);
        if (!existed) _names.Add(name);
        v += amount;
    }

    /// <summary>The count so far; 0 for a name never counted.</summary>
    public long this[string name] => _values.TryGetValue(name, out long v) ? v : 0;

    /// <summary>Names in the order they were first counted.</summary>
    public IReadOnlyList<string> Names => _names;
}
