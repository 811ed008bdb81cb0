using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Reflection;
using System.Threading;

namespace Grendar.Platform;

/// <summary>
/// The running world: every registered object, the frame loop, lookups, the scene registry and the
/// state of one run that the static facades (<see cref="Input"/>, <see cref="EventSystem"/>,
/// <see cref="UiSound"/>, ...) talk to. One frame, <see cref="Frame"/>, runs these phases in this
/// order and does nothing else:
/// <list type="number">
/// <item><b>Input</b>: the host has written this frame's keys, buttons and pointer into
/// <see cref="InputState"/> (through <see cref="InputFeed"/>) before calling <see cref="Frame"/>;
/// the clock advances by the frame's time.</item>
/// <item><b>Pointer events</b>: canvases are laid out for the window and the pointer becomes widget
/// events (press, click, drag) on the widgets under it (<see cref="EventSystem.Process"/>).</item>
/// <item><b>Main-thread queue</b>: actions posted from other threads (<see cref="MainThread"/>) run, in
/// posting order.</item>
/// <item><b>Fixed steps</b>: per 0.02 s of accumulated scaled time, FixedUpdate on every active
/// behaviour, then each scene system's step (physics, with contact and trigger callbacks).</item>
/// <item><b>Start</b> of behaviours that have not started, right before their first Update; none for a
/// behaviour whose object (or an ancestor) is to be destroyed at this frame's end.</item>
/// <item><b>Update</b> on every active, enabled behaviour.</item>
/// <item><b>Routines</b>: timed routines are stepped.</item>
/// <item><b>Late update</b>: LateUpdate on every behaviour, then each scene system's late step.</item>
/// <item><b>End of frame</b>: due and requested destroys run (OnDestroy), then a requested scene load.</item>
/// </list>
/// The frame hooks run in ascending <see cref="UpdateOrderAttribute"/> of the component type, then in
/// the order the behaviours became active. Changes made during a phase (new objects, destroys, scene
/// loads) are queued and applied at one fixed point. The host draws after <see cref="Frame"/> returns.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? _current;

    /// <summary>The engine the static facades (Time, GameObject.Find, SceneManager) talk to.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("no engine is running");
    public static Engine? CurrentOrNull => _current;

    /// <summary>Makes <paramref name="e"/> the running engine again after a private one (warm-ups) ran.</summary>
    internal static void Restore(Engine? e) => _current = e;

    public Clock Clock { get; } = new();
    public RoutineScheduler Routines { get; }
    /// <summary>Actions posted from any thread, run by <see cref="Frame"/> before the fixed steps.</summary>
    public MainThreadQueue MainThread { get; } = new();
    /// <summary>This engine's input of the current frame (read through <see cref="Input"/>).</summary>
    public InputState InputState { get; } = new();
    /// <summary>What a host draws: enabled renderers, particle systems, cameras and lights.</summary>
    public RenderWorld RenderWorld { get; } = new();
    /// <summary>Voices started by this engine's audio sources, for the audio device.</summary>
    public AudioVoices Voices { get; } = new();
    /// <summary>Counts of this run for its report; a new engine starts them at zero.</summary>
    public RunCounters Counters { get; } = new();
    /// <summary>Canvases, the pointer's press and drag in progress, the interface sound source.</summary>
    internal UiState Ui { get; } = new();
    public Scene ActiveScene { get; private set; }

    internal event Action<Scene>? SceneLoaded;

    /// <summary>Every scene this engine loaded, in order (the run report's "scenesVisited"); the first <see cref="MaxScenesKept"/> are kept.</summary>
    public IReadOnlyList<string> ScenesLoaded => _scenesLoaded;
    public const int MaxScenesKept = 4096;
    private readonly List<string> _scenesLoaded = new();

    private readonly List<GameObject> _objects = new();
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    // Index lists holding destroyed objects, compacted at the end of the frame: removing each one by
    // a search made a frame's destroys cost grow with the square of the object count.
    private readonly HashSet<List<GameObject>> _staleIndexLists = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Action> _sceneBuilders = new(StringComparer.Ordinal);

    private readonly List<Behaviour> _update = new();
    private readonly List<Behaviour> _fixedUpdate = new();
    private readonly List<Behaviour> _lateUpdate = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<EngineObject> _destroyNow = new();
    private readonly List<(EngineObject obj, double at)> _destroyLater = new();
    private bool _listsDirty;
    // Destroyed entries still in the lists. The lists are compacted once these reach an eighth of the
    // objects, so a frame's upkeep follows its destroys and not the number of objects alive; every
    // loop over the lists skips destroyed entries meanwhile.
    private int _deadSinceCompact, _deadObjectsListed;
    private int _creationCounter;
    private int _deferActivation;
    private readonly List<GameObject> _deferred = new();
    private string? _pendingScene;
    private int _templateDepth;

    public Engine()
    {
        Routines = new RoutineScheduler(this);
        ActiveScene = new Scene("Untitled");
        _current = this;
    }

    public void Dispose()
    {
        ActiveScene.Dispose();
        if (_current == this) _current = null;
    }

    /// <summary>While true, <c>new GameObject()</c> makes template objects that belong to no scene.</summary>
    internal bool TemplateMode => _templateDepth > 0;

    /// <summary>Objects created inside the scope are templates (no scene, no callbacks).</summary>
    public static IDisposable BuildingTemplates() => new TemplateScope();

    private sealed class TemplateScope : IDisposable
    {
        private readonly Engine? _e = CurrentOrNull;
        public TemplateScope() { if (_e is not null) _e._templateDepth++; }
        public void Dispose() { if (_e is not null) _e._templateDepth--; }
    }

    public int LiveObjectCount => _objects.Count - _deadObjectsListed;
    public int BehaviourCount => _update.Count;
    /// <summary>Scene objects created and destroyed since the engine started (reports tell quiet frames by them).</summary>
    public long ObjectsCreated => _creationCounter;
    public long ObjectsDestroyed { get; private set; }

    /// <summary>Errors and caught exceptions logged while this engine was the running one.</summary>
    public int ErrorsLogged => Volatile.Read(ref _errorsLogged);
    public int ExceptionsLogged => Volatile.Read(ref _exceptionsLogged);
    private int _errorsLogged, _exceptionsLogged;
    // Log calls these from any thread.
    internal void CountError() => Interlocked.Increment(ref _errorsLogged);
    internal void CountException() => Interlocked.Increment(ref _exceptionsLogged);

    /// <summary>When set, every frame hook and scene system step is timed into it (see <see cref="FrameProfile"/>).</summary>
    public FrameProfile? Profile { get; set; }

    // =====================================================================
    // frame loop
    // =====================================================================

    /// <summary>Runs one frame of <paramref name="unscaledDt"/> seconds of real time, phase by phase (see <see cref="Engine"/>).</summary>
    public void Frame(float unscaledDt)
    {
        // Input: the host has fed InputState; the clock moves on.
        var c = Clock;
        c.frameCount++;
        c.unscaledDeltaTime = unscaledDt;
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

    private static long Mark(FrameProfile p, Type kind, FramePhase phase, long since)
    {
        p.Add(kind, phase, Stopwatch.GetTimestamp() - since);
        return p.Begin();
    }

    private void FixedSteps(FrameProfile? p)
    {
        var c = Clock;
        c.fixedAccumulator += Math.Min(c.deltaTime, c.maximumDeltaTime);
        float step = c.fixedDeltaTime;
        while (c.fixedAccumulator >= step - 1e-7)
        {
            c.fixedAccumulator -= step;
            c.inFixedStep = true;
            var list = _fixedUpdate;
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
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
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in _startBatch)
            {
                b.startQueued = false;
                if (b.started || b.destroyed) continue;
                if (!b.isActiveAndEnabled) continue; // queued again when it is enabled
                // A copy that destroyed itself in Awake (a second singleton) dies at this frame's end: no work.
                if (DiesThisFrame(b)) continue;
                b.started = true;
                Guard(b, "Start", static x => x.Start());
            }
            _startBatch.Clear();
        }
    }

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
        if (_listsDirty && _deadSinceCompact > (_objects.Count >> 3) + 32) CompactLists();

        if (_pendingScene is not null)
        {
            var name = _pendingScene;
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
        foreach (var list in _staleIndexLists) list.RemoveAll(static g => g.destroyed);
        _staleIndexLists.Clear();
        _listsDirty = false;
        _deadSinceCompact = 0;
        _deadObjectsListed = 0;
    }

    internal static string Where(Component c, string what)
        => $"{c.GetType().Name}.{what} on '{(c.gameObject is null ? "?" : c.gameObject.name)}'";

    internal void Guard<T>(T b, string what, Action<T> call) where T : Component
    {
        try { call(b); }
        catch (Exception e) { Log.Exception(e, Where(b, what)); }
    }

    internal void Guard<T, TArg>(T b, string what, TArg arg, Action<T, TArg> call) where T : Component
    {
        try { call(b, arg); }
        catch (Exception e) { Log.Exception(e, Where(b, what)); }
    }

    // =====================================================================
    // registration and activation
    // =====================================================================

    internal void Register(GameObject go)
    {
        go.registered = true;
        go.scene = ActiveScene;
        go.creationIndex = _creationCounter++;
        _objects.Add(go);
        AddIndex(_byName, go.name, go);
        AddIndex(_byTag, go.tag, go);
        if (_deferActivation > 0) _deferred.Add(go);
        else go.activeInHierarchy_ = go.activeSelf_ && (go.transform.parent is null || go.transform.parent.gameObject.activeInHierarchy_);
    }

    private static void AddIndex(Dictionary<string, List<GameObject>> index, string key, GameObject go)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<GameObject>();
        list.Add(go);
    }

    private static void RemoveIndex(Dictionary<string, List<GameObject>> index, string key, GameObject go)
    {
        if (index.TryGetValue(key, out var list)) list.Remove(go);
    }

    // Lookups skip destroyed objects (never active), so the list may hold them until the compaction.
    private void MarkStale(Dictionary<string, List<GameObject>> index, string key)
    {
        if (index.TryGetValue(key, out var list)) _staleIndexLists.Add(list);
    }

    internal void OnRenamed(GameObject go, string old)
    {
        RemoveIndex(_byName, old, go);
        AddIndex(_byName, go.name, go);
    }

    internal void OnRetagged(GameObject go, string old)
    {
        RemoveIndex(_byTag, old, go);
        AddIndex(_byTag, go.tag, go);
    }

    internal void OnComponentAdded(Component c)
    {
        if (_deferActivation > 0) return;
        if (c.gameObject.activeInHierarchy_) ActivateComponent(c);
    }

    internal void OnReparented(GameObject go)
    {
        if (_deferActivation > 0) return;
        RefreshActivation(go);
    }

    /// <summary>Holds Awake/OnEnable back while a scene or a copy is being assembled.</summary>
    internal void BeginDeferred() => _deferActivation++;

    /// <summary>Activates everything assembled since <see cref="BeginDeferred"/>, in creation order.</summary>
    internal void EndDeferred()
    {
        if (--_deferActivation > 0) return;
        // Activation callbacks may create objects: take the batch first.
        var batch = _deferred.ToArray();
        _deferred.Clear();
        foreach (var go in batch)
        {
            if (go.destroyed) continue;
            bool active = true;
            for (var t = go.transform; t is not null && active; t = t.parent) active = t.gameObject.activeSelf_;
            go.activeInHierarchy_ = active;
        }
        foreach (var go in batch)
        {
            if (go.destroyed || !go.activeInHierarchy_) continue;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++) ActivateComponent(comps[i]);
        }
    }

    internal void RefreshActivation(GameObject go)
    {
        if (!go.registered || _deferActivation > 0) return;
        var p = go.transform.parent;
        bool parentActive = p is null || p.gameObject.activeInHierarchy_;
        Propagate(go, parentActive);
    }

    private void Propagate(GameObject go, bool parentActive)
    {
        if (go.destroyed) return;
        bool now = go.activeSelf_ && parentActive;
        bool was = go.activeInHierarchy_;
        go.activeInHierarchy_ = now;
        if (now != was)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (now) ActivateComponent(comps[i]);
                else DeactivateComponent(comps[i]);
            }
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) Propagate(ch[i].gameObject, now);
    }

    private void ActivateComponent(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            if (c is Behaviour b) AddToLists(b);
            c.EngineAwake();
            if (c.destroyed || !c.gameObject.activeInHierarchy_) return;
        }
        if (c.SelfEnabled && !c.enabledNotified)
        {
            c.enabledNotified = true;
            c.EngineEnable();
            if (c is Behaviour b && !b.started && !b.startQueued) { b.startQueued = true; _startQueue.Add(b); }
        }
    }

    private void DeactivateComponent(Component c)
    {
        if (c.enabledNotified)
        {
            c.enabledNotified = false;
            c.EngineDisable();
        }
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.destroyed || !b.gameObject.activeInHierarchy_ || _deferActivation > 0) return;
        if (b.enabled) ActivateComponent(b);
        else DeactivateComponent(b);
    }

    private void AddToLists(Behaviour b)
    {
        var hooks = HookTable.For(b.GetType());
        b.updateOrder = hooks.order;
        if (hooks.update) InsertInOrder(_update, b);
        if (hooks.fixedUpdate) InsertInOrder(_fixedUpdate, b);
        if (hooks.lateUpdate) InsertInOrder(_lateUpdate, b);
    }

    // After every behaviour of the same or a lower order: most types share order 0 and append.
    private static void InsertInOrder(List<Behaviour> list, Behaviour b)
    {
        int at = list.Count;
        while (at > 0 && list[at - 1].updateOrder > b.updateOrder) at--;
        list.Insert(at, b);
    }

    /// <summary>Which frame hooks a type overrides and its update order, found once per type.</summary>
    private static class HookTable
    {
        // A class as the value: a dictionary over a struct value is compiled at run time.
        private sealed class Hooks((bool update, bool fixedUpdate, bool lateUpdate, int order) value)
        {
            public readonly (bool update, bool fixedUpdate, bool lateUpdate, int order) Value = value;
        }

        private static readonly Dictionary<Type, Hooks> Cache = new();

        public static (bool update, bool fixedUpdate, bool lateUpdate, int order) For(Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var h)) return h.Value;
                int order = t.GetCustomAttribute<UpdateOrderAttribute>(inherit: true)?.Order ?? 0;
                h = new Hooks((Overrides(t, "Update"), Overrides(t, "FixedUpdate"), Overrides(t, "LateUpdate"), order));
                Cache[t] = h;
                return h.Value;
            }
        }

        private static bool Overrides(Type t, string method)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
        }
    }

    // =====================================================================
    // destruction
    // =====================================================================

    internal void ScheduleDestroy(EngineObject obj, float seconds)
    {
        if (obj is GameObject { isTemplate: true } || obj is Component { gameObject.isTemplate: true })
        {
            DestroyImmediate(obj);
            return;
        }
        if (seconds <= 0f) { obj.destroyQueued = true; _destroyNow.Add(obj); }
        else _destroyLater.Add((obj, Clock.time + seconds));
    }

    private void DestroyImmediate(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                if (go.destroyed) return;
                go.transform.parent?.children.Remove(go.transform);
                DestroyTree(go);
                break;
            case Transform t:
                DestroyImmediate(t.gameObject);
                break;
            case Component c:
                if (c.destroyed) return;
                DestroyComponent(c);
                c.gameObject.components.Remove(c);
                break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        if (go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is not Transform) DestroyComponent(comps[i]);
        go.destroyed = true;
        go.activeInHierarchy_ = false;
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) DestroyTree(ch[i].gameObject);
        if (go.registered)
        {
            MarkStale(_byName, go.name);
            MarkStale(_byTag, go.tag);
            go.registered = false;
            ObjectsDestroyed++;
            _deadObjectsListed++;
            _deadSinceCompact++;
            _listsDirty = true;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledNotified) { c.enabledNotified = false; c.EngineDisable(); }
        bool wasAwake = c.awoken;
        c.destroyed = true;
        if (wasAwake) c.EngineDestroy();
        _deadSinceCompact++;
        _listsDirty = true;
    }

    // =====================================================================
    // lookups
    // =====================================================================

    internal GameObject? FindByName(string name)
    {
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            bool rootOnly = slash == 0;
            var trimmed = rootOnly ? name[1..] : name;
            slash = trimmed.IndexOf('/');
            var first = slash < 0 ? trimmed : trimmed[..slash];
            if (!_byName.TryGetValue(first, out var heads)) return null;
            foreach (var h in heads)
            {
                if (h.destroyed || (rootOnly && h.transform.parent is not null)) continue;
                var t = slash < 0 ? h.transform : h.transform.Find(trimmed[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        if (!_byName.TryGetValue(name, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].activeInHierarchy) return list[i];
        return null;
    }

    internal GameObject? FindByTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].activeInHierarchy) return list[i];
        return null;
    }

    internal void FindAllByTag(string tag, List<GameObject> results)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].activeInHierarchy) results.Add(list[i]);
    }

    internal int CountByTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return 0;
        int n = 0;
        for (int i = 0; i < list.Count; i++) if (list[i].activeInHierarchy) n++;
        return n;
    }

    /// <summary>Every registered root object (for hosts that draw the world).</summary>
    public void CollectRoots(List<GameObject> results)
    {
        foreach (var g in _objects)
            if (!g.destroyed && g.transform.parent is null) results.Add(g);
    }

    /// <summary>
    /// Registered objects in creation order; destroyed ones may stay listed until the next compaction
    /// (check <c>IsAlive</c>). Do not change while iterating.
    /// </summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    // =====================================================================
    // scenes
    // =====================================================================

    public void RegisterScene(string name, Action builder) => _sceneBuilders[name] = builder;
    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    internal void RequestSceneLoad(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"scene '{name}' is not registered; staying in '{ActiveScene.name}'");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>Loads a scene now (hosts and tests, between frames).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"scene '{name}' is not registered; staying in '{ActiveScene.name}'");
            return;
        }
        DoLoadScene(name);
    }

    private void DoLoadScene(string name)
    {
        // Everything but persistent objects dies with the old scene.
        foreach (var go in _objects)
            if (!go.destroyed && go.transform.parent is null && !go.persistent) _destroyNow.Add(go);
        for (int i = 0; i < _destroyNow.Count; i++) DestroyImmediate(_destroyNow[i]);
        _destroyNow.Clear();
        _destroyLater.RemoveAll(static d => !d.obj.IsAlive);
        CompactLists();
        _startQueue.RemoveAll(static b => b.destroyed);
        ActiveScene.Dispose();

        var scene = new Scene(name);
        ActiveScene = scene;
        if (_scenesLoaded.Count < MaxScenesKept) _scenesLoaded.Add(name);
        BeginDeferred();
        try { _sceneBuilders[name](); }
        catch (Exception e) { Log.Exception(e, $"building scene '{name}'"); }
        finally { EndDeferred(); }
        Log.Info($"scene '{name}' loaded ({_objects.Count} objects)");
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "sceneLoaded handler"); }
    }
}
