/*
 * Brings objects into the world and drives the awake, enable and disable callbacks of their
 * components. Register indexes an object, then either sets its active flag or, while
 * _deferActivation is above zero, queues it for EndDeferred. Later hierarchy changes go through
 * RefreshActivation and Propagate, which walk down the children. These routes meet in
 * ActivateComponent and DeactivateComponent, whose flags on the component keep a callback from
 * repeating. A behaviour's first activation also enters it in the frame lists, ordered by
 * HookTable.
 */
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Grendar.Platform;

public sealed partial class Engine
{
    internal void Register(GameObject go)
    {
        go.registered = true;
        go.scene = ActiveScene;
        go.creationIndex = _creationCounter++;
        _objects.Add(go);
        AddIndex(_byName, go.name, go);
        AddIndex(_byTag, go.tag, go);
        // While deferring, the flag is left alone because parents and active states may still
        // change before EndDeferred.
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
        // The object already carries its new name, so only the old one leads to the list holding
        // it. It joins the end of the new list, behind earlier objects of that name in FindByName.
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
        // Scopes nest: at depth 2 the first call only lowers it to 1, and the outermost call
        // activates the batch.
        if (--_deferActivation > 0) return;
        // Activation callbacks may create objects: take the batch first.
        var batch = _deferred.ToArray();
        _deferred.Clear();
        // Flags for the whole batch are settled before any callback runs, so an Awake sees correct
        // active states on objects later in the batch. The walk reads activeSelf_ up the parents
        // because a parent's own activeInHierarchy_ may not be computed yet.
        foreach (var go in batch)
        {
            if (go.destroyed) continue;
            bool active = true;
            for (var t = go.transform; t is not null && active; t = t.parent) active = t.gameObject.activeSelf_;
            go.activeInHierarchy_ = active;
        }
        foreach (var go in batch)
        {
            // Checked again because a callback earlier in this loop may have destroyed or
            // deactivated the object.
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
        // Written before the callbacks, since ActivateComponent reads it again after Awake.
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
            // Set before EngineAwake so that a nested activation from inside it cannot awaken the
            // component twice. Awake needs only an active object; a disabled component gets it
            // too.
            c.awoken = true;
            if (c is Behaviour b) AddToLists(b);
            c.EngineAwake();
            // Awake may have destroyed the component or deactivated its object, in which case
            // enabling must not follow.
            if (c.destroyed || !c.gameObject.activeInHierarchy_) return;
        }
        if (c.SelfEnabled && !c.enabledNotified)
        {
            c.enabledNotified = true;
            c.EngineEnable();
            // startQueued keeps a behaviour that is disabled and enabled again before its Start
            // from entering the queue twice.
            if (c is Behaviour b && !b.started && !b.startQueued) { b.startQueued = true; _startQueue.Add(b); }
        }
    }

    private void DeactivateComponent(Component c)
    {
        // Disable is sent only to a component that was told it was enabled, so the two callbacks
        // stay paired.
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
        // Searches from the end and stops at an equal order, which keeps activation order among
        // equals. Inserting order 0 into orders 0, 0, 5 steps past the 5 and lands at index 2.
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
            // The cache is static and so shared by all engines, hence the lock.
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
            // An override's base definition lies in another type than the override. A method that
            // is merely declared, or hides one with "new", is its own base definition and does not
            // count.
            return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
        }
    }
}
