using System;
using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>
/// Work handed to the main thread by other threads (network completions, ad and service callbacks).
/// Any thread may post; the engine runs what was posted once per frame, in posting order, so no
/// callback ever touches game state off the main thread. An action that throws is logged and the
/// rest still run.
/// </summary>
public sealed class MainThreadQueue
{
    // A plain queue under a lock rather than the concurrent queue: that one's library is loaded for it
    // alone in most runs, and a post or a frame's drain takes the lock for a moment only.
    private readonly Queue<Action> _pending = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_pending) _pending.Enqueue(action);
    }

    public int Count { get { lock (_pending) return _pending.Count; } }

    /// <summary>Runs the actions posted before this call; posts made while running wait for the next drain.</summary>
    public void Drain()
    {
        int n;
        lock (_pending) n = _pending.Count;
        for (int i = 0; i < n; i++)
        {
            Action? a;
            lock (_pending)
                if (!_pending.TryDequeue(out a)) break;
            try { a(); }
            catch (Exception e) { Log.Exception(e, "main-thread action"); }
        }
    }
}
