using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;

namespace Grendar.Platform;

/// <summary>
/// Deep copy of an object tree for Instantiate: every object and component is copied with its field
/// values; references into the copied tree are remapped to the copy, references outside it (assets,
/// other scene objects) are shared. Arrays and lists are copied element by element.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new ArgumentException($"cannot copy destroyed object '{original.name}'", nameof(original));
        var engine = Engine.Current;
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot copy {original.GetType().Name}", nameof(original)),
        };

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        engine.BeginDeferred();
        GameObject copyRoot;
        try
        {
            copyRoot = CopyTree(sourceRoot, map);
            foreach (var pair in map)
                if (pair.Key is Component src && src is not Transform) CopyFields(src, (Component)pair.Value, map);
            foreach (var pair in map)
                if (pair.Key is Component src) ((Component)pair.Value).OnCopied(src);

            var t = copyRoot.transform;
            if (parent is not null) t.SetParent(parent, worldPositionStays);
            if (position.HasValue) t.position = position.Value;
            if (rotation.HasValue) t.rotation = rotation.Value;
        }
        finally
        {
            engine.EndDeferred();
        }
        return original is GameObject ? (T)(object)copyRoot : (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, Dictionary<object, object> map)
    {
        var copy = new GameObject(src.name, template: false) { tag = src.tag };
        copy.activeSelf_ = src.activeSelf_;
        map[src] = copy;
        map[src.transform] = copy.transform;
        var st = src.transform;
        var ct = copy.transform;
        ct.localPosition = st.localPosition;
        ct.localRotation = st.localRotation;
        ct.localScale = st.localScale;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), true)!;
            copy.AddComponentInternal(nc);
            map[c] = nc;
        }
        foreach (var child in st.children)
        {
            if (child.gameObject.destroyed) continue;
            var cc = CopyTree(child.gameObject, map);
            cc.transform.SetParent(ct, false);
        }
        return copy;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, Remap(f.GetValue(src), map));
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var cur = t; cur is not null && cur != typeof(EngineObject) && cur != typeof(object); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsDefined(typeof(NotCopiedAttribute), false)) continue;
                    list.Add(f);
                }
            }
            fields = list.ToArray();
            FieldCache[t] = fields;
            return fields;
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case ICopyable cp: return cp.CopyWith(v => Remap(v, map));
            case Delegate d: return RemapDelegate(d, map);
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(Remap(e, map));
                return copy;
            }
            default: return value;
        }
    }

    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            Delegate next = part;
            if (target is not null && map.TryGetValue(target, out var mapped))
                next = Delegate.CreateDelegate(part.GetType(), mapped, part.Method);
            result = Delegate.Combine(result, next);
        }
        return result;
    }
}
