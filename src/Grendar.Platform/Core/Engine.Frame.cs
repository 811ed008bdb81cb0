/*
 * Advances the engine by one frame: Frame moves the clock, then runs pointer events, queued
 * main-thread work, fixed steps, starts, updates, routines, late updates and the end-of-frame
 * work, in that order. The phases share the Clock and the behaviour lists, and a behaviour gets no
 * frame hook until RunStarts has marked it started. Exceptions from hooks and scene systems are
 * logged, so the rest of the phase goes on. Destruction and scene changes wait for EndOfFrame,
 * after the update passes. With a Profile set, phases are timed through Mark.
 */
using System;
using System.Diagnostics;

namespace Grendar.Platform;

public sealed partial class Engine
{
    /// <summary>Runs one frame of <paramref name="unscaledDt"/> seconds of real time, phase by phase (see <see cref="Engine"/>).</summary>
    public void Frame(float unscaledDt)
    {
        // Input: the host has fed InputState; the clock moves on.
        var c = Clock;
        c.frameCount++;
        c.unscaledDeltaTime = unscaledDt;
        // Scaled time drives the game: at timeScale 0 deltaTime is 0 and Clock.time stands still,
        // yet Update and LateUpdate are still called.
        c.deltaTime = unscaledDt * c.timeScale;
        c.unscaledTime += unscaledDt;
        c.time += c.deltaTime;

        var p = Profile;
        long t = p is null ? 0 : p.Begin();
        EventSystem.Process();
        if (p is not null) t = Mark(p, typeof(Engine), FramePhase.PointerEvents, t);
        MainThread.Drain();
        if (p is not null) Mark(p, typeof(Engine), FramePhase.MainThreadQueue, t);
        FixedSteps(p);
        // Timing begins afresh here because FixedSteps records its own hooks and systems one by
        // one.
        if (p is not null) t = p.Begin();
        RunStarts();
        if (p is not null) t = Mark(p, typeof(Engine), FramePhase.Start, t);
        RunUpdate(p);
        if (p is not null) t = p.Begin();
        Routines.Step();
        if (p is not null) t = Mark(p, typeof(Engine), FramePhase.Routines, t);
        RunLateUpdate(p);
        for (int i = 0; i < ActiveScene.systemList.Count; i++)
        {
            var s = ActiveScene.systemList[i];
            if (p is not null) t = p.Begin();
            try { s.LateStep(c.deltaTime); }
            catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.LateStep"); }
            if (p is not null) Mark(p, s.GetType(), FramePhase.LateStep, t);
        }
        if (p is not null) t = p.Begin();
        EndOfFrame();
        if (p is not null) { Mark(p, typeof(Engine), FramePhase.EndOfFrame, t); p.Frames++; }
    }

    /// <summary>
    /// Books the time since the given timestamp and returns a new one, so consecutive phases can be
    /// chained without a gap.
    /// </summary>
    private static long Mark(FrameProfile p, Type kind, FramePhase phase, long since)
    {
        p.Add(kind, phase, Stopwatch.GetTimestamp() - since);
        return p.Begin();
    }

    /// <summary>
    /// Turns a frame of any length into whole fixed steps and carries the remainder over. With a
    /// step of 0.02, a frame of 0.05 runs two steps and leaves 0.01; another 0.05 makes 0.06 and
    /// runs three.
    /// </summary>
    private void FixedSteps(FrameProfile? p)
    {
        var c = Clock;
        // The cap limits how many steps a long frame can trigger. Time above it is dropped for
        // fixed steps only, since Clock.time has already moved by the full deltaTime.
        c.fixedAccumulator += Math.Min(c.deltaTime, c.maximumDeltaTime);
        float step = c.fixedDeltaTime;
        // The small tolerance lets a step run when rounding leaves the accumulator a hair short of
        // it.
        while (c.fixedAccumulator >= step - 1e-7)
        {
            c.fixedAccumulator -= step;
            c.inFixedStep = true;
            var list = _fixedUpdate;
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                // Starts run after the fixed steps, so a behaviour started in this frame gets its
                // first FixedUpdate in a later one.
                if (!b.started || !b.isActiveAndEnabled) continue;
                long t = p is null ? 0 : p.Begin();
                try { b.FixedUpdate(); }
                catch (Exception e) { Log.Exception(e, Where(b, "FixedUpdate")); }
                if (p is not null) Mark(p, b.GetType(), FramePhase.FixedUpdate, t);
            }
            var systems = ActiveScene.systemList;
            for (int i = 0; i < systems.Count; i++)
            {
                long t = p is null ? 0 : p.Begin();
                try { systems[i].FixedStep(step); }
                catch (Exception e) { Log.Exception(e, $"{systems[i].GetType().Name}.FixedStep"); }
                if (p is not null) Mark(p, systems[i].GetType(), FramePhase.FixedStep, t);
            }
            c.inFixedStep = false;
        }
    }

    private void RunStarts()
    {
        // Starts may create objects whose Start must also run before their first Update.
        while (_startQueue.Count > 0)
        {
            // The queue is moved to a batch first, because a Start that enables new behaviours may
            // add to the queue, which must not change while it is enumerated. The outer loop picks
            // those up in the same frame.
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in _startBatch)
            {
                b.startQueued = false;
                if (b.started || b.destroyed) continue;
                if (!b.isActiveAndEnabled) continue; // queued again when it is enabled
                // A copy that destroyed itself in Awake (a second singleton) dies at this frame's end: no work.
                if (DiesThisFrame(b)) continue;
                // Set before the call, so a Start that throws is logged and not tried again.
                b.started = true;
                Guard(b, "Start", static x => x.Start());
            }
            _startBatch.Clear();
        }
    }

    /// <summary>
    /// True when the behaviour, its object or any ancestor is queued for this frame's end.
    /// Ancestors count because DestroyTree takes the children along; a delayed destroy does not
    /// count, as it leaves destroyQueued unset.
    /// </summary>
    private static bool DiesThisFrame(Behaviour b)
    {
        if (b.destroyQueued) return true;
        for (var t = b.transform; t is not null; t = t.parent)
            if (t.destroyQueued || t.gameObject.destroyQueued) return true;
        return false;
    }

    private void RunUpdate(FrameProfile? p)
    {
        var list = _update;
        // The count is fixed before the pass, so a list that grows during an Update does not
        // lengthen it. Destroyed behaviours may still be listed and are passed over by
        // isActiveAndEnabled.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.started || !b.isActiveAndEnabled) continue;
            long t = p is null ? 0 : p.Begin();
            try { b.Update(); }
            catch (Exception e) { Log.Exception(e, Where(b, "Update")); }
            if (p is not null) Mark(p, b.GetType(), FramePhase.Update, t);
        }
    }

    private void RunLateUpdate(FrameProfile? p)
    {
        var list = _lateUpdate;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.started || !b.isActiveAndEnabled) continue;
            long t = p is null ? 0 : p.Begin();
            try { b.LateUpdate(); }
            catch (Exception e) { Log.Exception(e, Where(b, "LateUpdate")); }
            if (p is not null) Mark(p, b.GetType(), FramePhase.LateUpdate, t);
        }
    }

    private void EndOfFrame()
    {
        double now = Clock.time;
        // Due ones in the order they always ran (last scheduled first), the rest kept in order, in one pass each.
        int kept = 0, due = 0;
        // With now at 5 and A due at 3, B at 9 and C at 4, this queues C, then A. The pass below
        // moves B to index 0 and cuts off the other two.
        for (int i = _destroyLater.Count - 1; i >= 0; i--)
            if (_destroyLater[i].at <= now) { _destroyNow.Add(_destroyLater[i].obj); due++; }
        if (due > 0)
        {
            for (int i = 0; i < _destroyLater.Count; i++)
                if (_destroyLater[i].at > now) _destroyLater[kept++] = _destroyLater[i];
            _destroyLater.RemoveRange(kept, _destroyLater.Count - kept);
        }
        // Destroying may schedule more destroys (OnDestroy handlers): drain until empty.
        for (int i = 0; i < _destroyNow.Count; i++) DestroyImmediate(_destroyNow[i]);
        _destroyNow.Clear();
        // Sweeping every list costs a full pass, so it waits until the dead, objects and
        // components together, exceed an eighth of the listed objects plus 32. With 800 objects
        // that means at least 133.
        if (_listsDirty && _deadSinceCompact > (_objects.Count >> 3) + 32) CompactLists();

        if (_pendingScene is not null)
        {
            var name = _pendingScene;
            // Cleared before loading, so that a scene requested during the load is not wiped out
            // afterwards.
            _pendingScene = null;
            DoLoadScene(name);
        }
    }

    private void CompactLists()
    {
        _update.RemoveAll(static b => b.destroyed);
        _fixedUpdate.RemoveAll(static b => b.destroyed);
        _lateUpdate.RemoveAll(static b => b.destroyed);
        _objects.RemoveAll(static g => g.destroyed);
        // Only the index lists noted as stale are swept, not the whole index.
        foreach (var list in _staleIndexLists) list.RemoveAll(static g => g.destroyed);
        _staleIndexLists.Clear();
        _listsDirty = false;
        _deadSinceCompact = 0;
        _deadObjectsListed = 0;
    }

    internal static string Where(Component c, string what)
        => $"{c.GetType().Name}.{what} on '{(c.gameObject is null ? "?" : c.gameObject.name)}'";

    /// <summary>
    /// Runs a lifecycle hook and logs what it throws, so one failing component does not stop its
    /// caller. Taking the component as a parameter lets callers pass static lambdas that capture
    /// nothing.
    /// </summary>
    internal void Guard<T>(T b, string what, Action<T> call) where T : Component
    {
        try { call(b); }
        catch (Exception e) { Log.Exception(e, Where(b, what)); }
    }

    /// <summary>
    /// The extra argument is handed through for the same reason, sparing the caller a closure.
    /// </summary>
    internal void Guard<T, TArg>(T b, string what, TArg arg, Action<T, TArg> call) where T : Component
    {
        try { call(b, arg); }
        catch (Exception e) { Log.Exception(e, Where(b, what)); }
    }
}
