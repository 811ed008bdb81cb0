/*
 * Takes objects and components out of the world in two stages: ScheduleDestroy queues a request,
 * and EndOfFrame later hands the due ones to DestroyImmediate. DestroyTree then ends an object's
 * components before its children, with DestroyComponent running the final hooks. Dead entries stay
 * in the engine's lists, which are only marked dirty, until CompactLists sweeps them.
 */
using System;
using System.Collections.Generic;

namespace Grendar.Platform;

public sealed partial class Engine
{
    internal void ScheduleDestroy(EngineObject obj, float seconds)
    {
        if (obj is GameObject { isTemplate: true } || obj is Component { gameObject.isTemplate: true })
        {
            DestroyImmediate(obj);
            return;
        }
        // Only an undelayed request sets destroyQueued, which DiesThisFrame reads. Delays run on
        // scaled time: 2 seconds asked at time 10 falls due at 12.
        if (seconds <= 0f) { obj.destroyQueued = true; _destroyNow.Add(obj); }
        else _destroyLater.Add((obj, Clock.time + seconds));
    }

    private void DestroyImmediate(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                if (go.destroyed) return;
                // Only the root leaves its parent's list; DestroyTree is indexing the child lists
                // below it.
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
        // OnDisable runs before destroyed is set, OnDestroy after it and only for a component that
        // was awoken.
        if (c.enabledNotified) { c.enabledNotified = false; c.EngineDisable(); }
        bool wasAwake = c.awoken;
        c.destroyed = true;
        if (wasAwake) c.EngineDestroy();
        _deadSinceCompact++;
        _listsDirty = true;
    }
}
