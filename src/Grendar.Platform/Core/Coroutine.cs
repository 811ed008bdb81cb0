/*
 * Runs iterator methods as timed routines tied to a behaviour. Start runs a routine at once up to
 * its first wait; after that the engine's frame calls Step, which asks Ready whether each wait is
 * over and lets Advance run on to the next one. IsDone is the shared end signal: finishing,
 * stopping, failing or losing the owner sets it, and Step drops the entry afterwards.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>A running timed routine; yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    /// <summary>
    /// Innermost iterator on top; the one below continues only when it has run out.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    internal object? wait;
    /// <summary>
    /// Clock time that ends a timed wait, scaled or unscaled by the kind of wait. It is kept per
    /// routine, so one wait object can serve several routines.
    /// </summary>
    internal double resumeAt;
    internal int advancedFrame;
    public bool IsDone { get; internal set; }

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }
}

/// <summary>Waits this many seconds of scaled game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits this many seconds of real time.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Waits until the condition holds, tested once per frame.</summary>
public sealed class WaitUntil
{
    internal readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
}

/// <summary>
/// Waits as long as the condition holds, first tested in the frame after the yield.
/// </summary>
public sealed class WaitWhile
{
    internal readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
}

/// <summary>Anything a routine can wait on until it reports done (downloads, loads).</summary>
public interface IAsyncOperation
{
    bool isDone { get; }
}

/// <summary>Steps every routine once per frame, after Update.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Coroutine> _running = new();
    /// <summary>
    /// Routines started during Step, held apart so that its loop does not reach them.
    /// </summary>
    private readonly List<Coroutine> _added = new();
    private bool _stepping;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    /// <summary>
    /// Includes finished routines until the next Step removes them.
    /// </summary>
    public int Count => _running.Count + _added.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        // A refused routine comes back already done, so another routine waiting on it is not
        // stuck.
        if (!owner.IsAlive || (!owner.gameObject.activeInHierarchy && !owner.gameObject.IsTemplate && owner.gameObject.registered))
        {
            Log.Error($"routine not started: '{owner.name}' is inactive or destroyed");
            co.IsDone = true;
            return co;
        }
        Advance(co);
        if (!co.IsDone) (_stepping ? _added : _running).Add(co);
        return co;
    }

    /// <summary>
    /// Only marks the routine, so it can be called while Step is walking the list.
    /// </summary>
    internal void Stop(Coroutine? co) { if (co is not null) co.IsDone = true; }

    internal void StopAll(Behaviour owner)
    {
        foreach (var c in _running) if (c.owner == owner) c.IsDone = true;
        foreach (var c in _added) if (c.owner == owner) c.IsDone = true;
    }

    internal void Step()
    {
        _stepping = true;
        int frame = _engine.Clock.frameCount;
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            var go = co.owner.gameObject;
            // An inactive object ends its routines for good rather than pausing them; merely
            // disabling the behaviour does not.
            if (!co.owner.IsAlive || !go.activeInHierarchy) { co.IsDone = true; continue; }
            // A routine started in Update of frame 10 has already advanced in that frame, so it
            // resumes in frame 11 at the earliest.
            if (co.advancedFrame == frame || !Ready(co)) continue;
            Advance(co);
        }
        _stepping = false;
        _running.RemoveAll(static c => c.IsDone);
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
    }

    private bool Ready(Coroutine co)
    {
        switch (co.wait)
        {
            case null: return true;
            case WaitForSeconds: return _engine.Clock.time >= co.resumeAt;
            case WaitForSecondsRealtime: return _engine.Clock.unscaledTime >= co.resumeAt;
            case WaitUntil wu: return Test(co, wu.condition, true);
            case WaitWhile ww: return Test(co, ww.condition, false);
            // Stopped and failed routines count as done too, so they also release their waiter.
            case Coroutine other: return other.IsDone;
            case IAsyncOperation op: return op.isDone;
            // Any other yielded value waits one frame, like null.
            default: return true;
        }
    }

    private bool Test(Coroutine co, Func<bool> condition, bool want)
    {
        try { return condition() == want; }
        catch (Exception e)
        {
            // A throwing condition ends the routine, otherwise it would throw and log again every
            // frame.
            Log.Exception(e, $"{co.owner.GetType().Name} routine condition on '{co.owner.name}'");
            co.IsDone = true;
            return false;
        }
    }

    private void Advance(Coroutine co)
    {
        co.advancedFrame = _engine.Clock.frameCount;
        co.wait = null;
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"{co.owner.GetType().Name} routine on '{co.owner.name}'");
                co.IsDone = true;
                return;
            }
            if (co.IsDone) return; // stopped from inside
            if (!more) { co.stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                // Runs the nested routine in the same frame; its end costs no frame either, as the
                // loop pops it and continues the outer one.
                case IEnumerator nested: co.stack.Push(nested); continue;
                // Yielding 0.5 s at time 2.0 gives 2.5, and the first later Step at or past that
                // resumes.
                case WaitForSeconds w: co.resumeAt = _engine.Clock.time + w.seconds; break;
                case WaitForSecondsRealtime w: co.resumeAt = _engine.Clock.unscaledTime + w.seconds; break;
            }
            co.wait = y;
            return;
        }
        co.IsDone = true;
    }
}
