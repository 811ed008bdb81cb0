using System;
using System.Collections.Concurrent;
using System.Threading;

namespace Grendar.Platform;

/// <summary>
/// The thread on which a network delivers its callbacks, as a phone network does: one background
/// thread per network, so callbacks keep their order (reward earned before closed) and never run on
/// the game's main thread. Whoever handles them moves game work to the main thread itself.
/// </summary>
public sealed class AdCallbackThread
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;

    public AdCallbackThread(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>The managed id of the callback thread (tests check handlers never run there).</summary>
    public int ThreadId => _thread.ManagedThreadId;

    /// <summary>Queues a callback; it counts as under way on the running engine's queue until it has run.</summary>
    public void Post(Action callback)
    {
        var main = Engine.CurrentOrNull?.MainThread;
        if (main is null) { _queue.Add(callback); return; }
        main.Expect();
        _queue.Add(() =>
        {
            try { callback(); }
            finally { main.Landed(); }
        });
    }

    private void Run()
    {
        foreach (var a in _queue.GetConsumingEnumerable())
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, $"{_thread.Name} callback"); }
        }
    }
}
