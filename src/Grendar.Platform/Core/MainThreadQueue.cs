using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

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

    // Work running elsewhere whose outcome comes back here (a request, a file write, a callback on a
    // network's thread). Nothing in the game waits on it; a test uses it to step frames until the
    // world is quiet, or to wait for an outcome instead of letting game time run on meanwhile.
    private int _underWay;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_pending)
        {
            _pending.Enqueue(action);
            Monitor.PulseAll(_pending);
        }
    }

    public int Count { get { lock (_pending) return _pending.Count; } }

    /// <summary>Notes work started elsewhere that posts its outcome here; it calls <see cref="Landed"/> once it has posted.</summary>
    public void Expect() => Interlocked.Increment(ref _underWay);

    /// <summary>Ends what <see cref="Expect"/> began (after its outcome, if any, was posted).</summary>
    public void Landed()
    {
        Interlocked.Decrement(ref _underWay);
        lock (_pending) Monitor.PulseAll(_pending);
    }

    /// <summary>Counts <paramref name="task"/> as under way until it ends (a routine polls it each frame).</summary>
    public void Track(Task task)
    {
        if (task.IsCompleted) return;
        Expect();
        task.ContinueWith(static (_, q) => ((MainThreadQueue)q!).Landed(), this, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Work noted by <see cref="Expect"/> or <see cref="Track"/> that has not landed yet.</summary>
    public int UnderWay => Volatile.Read(ref _underWay);

    /// <summary>Nothing posted waits and nothing is under way.</summary>
    public bool Quiet => UnderWay == 0 && Count == 0;

    /// <summary>
    /// Blocks until something is posted or nothing is under way any more, at most <paramref name="timeout"/>;
    /// true when a frame now has something to run or nothing more is coming.
    /// </summary>
    public bool WaitForOutcome(TimeSpan timeout)
    {
        lock (_pending)
        {
            if (_pending.Count > 0 || UnderWay == 0) return true;
            Monitor.Wait(_pending, timeout);
            return _pending.Count > 0 || UnderWay == 0;
        }
    }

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
