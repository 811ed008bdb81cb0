/*
 * Answers name, path and tag searches from the _byName and _byTag indexes, which registration,
 * renames and retags keep up to date. Index lists can also hold inactive or destroyed objects, so
 * the searches test activeInHierarchy before accepting a hit. Where several objects match, the
 * first in list order wins. CollectRoots scans _objects instead and uses no index.
 */
using System;
using System.Collections.Generic;

namespace Grendar.Platform;

public sealed partial class Engine
{
    internal GameObject? FindByName(string name)
    {
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            // A leading slash limits the first segment to parentless objects. "/A/B" is trimmed to
            // "A/B", the index supplies the objects named A, and Transform.Find receives "B".
            // Without the slash, A may sit at any depth.
            bool rootOnly = slash == 0;
            var trimmed = rootOnly ? name[1..] : name;
            slash = trimmed.IndexOf('/');
            var first = slash < 0 ? trimmed : trimmed[..slash];
            if (!_byName.TryGetValue(first, out var heads)) return null;
            foreach (var h in heads)
            {
                if (h.destroyed || (rootOnly && h.transform.parent is not null)) continue;
                var t = slash < 0 ? h.transform : h.transform.Find(trimmed[(slash + 1)..]);
                // A missing or inactive result does not end the search, as another object with the
                // same first name may hold the path.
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
        // Appends without clearing, so a caller reusing a list empties it first.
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
        // Inactive roots are included, unlike in the searches.
        foreach (var g in _objects)
            if (!g.destroyed && g.transform.parent is null) results.Add(g);
    }

    /// <summary>
    /// Registered objects in creation order; destroyed ones may stay listed until the next compaction
    /// (check <c>IsAlive</c>). Do not change while iterating.
    /// </summary>
    public IReadOnlyList<GameObject> Objects => _objects;
}
