using System;
using System.Collections.Concurrent;

namespace Grendar.Platform;

/// <summary>
/// Work handed to the main thread by other threads (network completions, ad and service callbacks).
/// Any thread may post; the engine runs what was posted once per frame, in posting order, so no
/// callback ever touches game state off the main thread. An action that throws is logged and the
/// rest still run.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
    }

    public int Count => _pending.Count;

    /// <summary>Runs the actions posted before this call; posts made while running wait for the next drain.</summary>
    public void Drain()
    {
        int n = _pending.Count;
        for (int i = 0; i < n && _pending.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "main-thread action"); }
        }
    }
}
