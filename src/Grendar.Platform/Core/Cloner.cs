using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Grendar.Platform;

/// <summary>
/// Deep copy of an object tree for Instantiate: every object and component is copied with its field
/// values; references into the copied tree are remapped to the copy, references outside it (assets,
/// other scene objects) are shared. Arrays and lists are copied element by element.
/// <para>Each component type gets a compiled copier, built once: plain values are assigned directly
/// (no boxing), engine references go through the copy map, and only fields whose declared type could
/// hold an array, list, delegate or self-copying value take the general path.</para>
/// </summary>
internal static class Cloner
{
    private delegate void FieldCopier(Component src, Component dst, Dictionary<object, object> map);

    private sealed class TypeCopier
    {
        public required Func<Component> Create;
        public required FieldCopier Copy;
    }

    private static readonly Dictionary<Type, TypeCopier> Copiers = new();
    // Maps are reused; a copy made from an Awake of another copy takes a map of its own.
    private static readonly Stack<Dictionary<object, object>> MapPool = new();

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

        var map = MapPool.Count > 0 ? MapPool.Pop() : new Dictionary<object, object>(64, ReferenceEqualityComparer.Instance);
        engine.BeginDeferred();
        GameObject copyRoot;
        T result;
        try
        {
            copyRoot = CopyTree(sourceRoot, map);
            foreach (var pair in map)
                if (pair.Key is Component src && src is not Transform) CopierFor(src.GetType()).Copy(src, (Component)pair.Value, map);
            foreach (var pair in map)
                if (pair.Key is Component src) ((Component)pair.Value).OnCopied(src);

            var t = copyRoot.transform;
            if (parent is not null) t.SetParent(parent, worldPositionStays);
            if (position.HasValue) t.position = position.Value;
            if (rotation.HasValue) t.rotation = rotation.Value;
            result = original is GameObject ? (T)(object)copyRoot : (T)map[original];
        }
        finally
        {
            map.Clear();
            MapPool.Push(map);
            engine.EndDeferred();
        }
        return result;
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
        var comps = src.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.destroyed) continue;
            var nc = CopierFor(c.GetType()).Create();
            copy.AddComponentInternal(nc);
            map[c] = nc;
        }
        var children = st.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.gameObject.destroyed) continue;
            var cc = CopyTree(child.gameObject, map);
            cc.transform.SetParent(ct, false);
        }
        return copy;
    }

    private static TypeCopier CopierFor(Type t)
    {
        lock (Copiers)
        {
            if (Copiers.TryGetValue(t, out var c)) return c;
            c = new TypeCopier { Create = BuildFactory(t), Copy = BuildCopier(t) };
            Copiers[t] = c;
            return c;
        }
    }

    private static Func<Component> BuildFactory(Type t)
    {
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null) return () => (Component)Activator.CreateInstance(t, true)!;
        var m = new DynamicMethod("Create" + t.Name, typeof(Component), Type.EmptyTypes, typeof(Cloner), skipVisibility: true);
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Func<Component>>();
    }

    /// <summary>The fields Instantiate copies: every instance field up to the engine's base, less read-only and [NotCopied] ones.</summary>
    internal static List<FieldInfo> CopiedFields(Type t)
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(EngineObject) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NotCopiedAttribute), false)) continue;
                list.Add(f);
            }
        }
        return list;
    }

    private static readonly MethodInfo RemapMethod = typeof(Cloner).GetMethod(nameof(Remap), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo MapEngineObjectMethod = typeof(Cloner).GetMethod(nameof(MapEngineObject), BindingFlags.NonPublic | BindingFlags.Static)!;

    // Emitted directly rather than through expression trees: the same code, without loading and
    // running the expression compiler (megabytes of code and garbage at the first Instantiate).
    private static FieldCopier BuildCopier(Type t)
    {
        var m = new DynamicMethod("Copy" + t.Name, typeof(void), new[] { typeof(Component), typeof(Component), typeof(Dictionary<object, object>) }, typeof(Cloner), skipVisibility: true);
        var il = m.GetILGenerator();
        var s = il.DeclareLocal(t);
        var d = il.DeclareLocal(t);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, s);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, d);
        foreach (var f in CopiedFields(t))
        {
            var ft = f.FieldType;
            il.Emit(OpCodes.Ldloc, d);
            il.Emit(OpCodes.Ldloc, s);
            il.Emit(OpCodes.Ldfld, f);
            if (IsPlain(ft)) { }
            else if (typeof(EngineObject).IsAssignableFrom(ft))
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, MapEngineObjectMethod);
                il.Emit(OpCodes.Castclass, ft);
            }
            else
            {
                if (ft.IsValueType) il.Emit(OpCodes.Box, ft);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, RemapMethod);
                il.Emit(ft.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, ft);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<FieldCopier>();
    }

    /// <summary>
    /// A value copied as it is: strings, and value types that cannot be or hold a value needing a remap.
    /// (A struct holding references is copied shallow, as the general path does; one that copies itself is not plain.)
    /// </summary>
    private static bool IsPlain(Type ft)
    {
        if (ft == typeof(string)) return true;
        if (!ft.IsValueType) return false;
        if (typeof(ICopyable).IsAssignableFrom(ft)) return false;
        if (Nullable.GetUnderlyingType(ft) is { } inner) return IsPlain(inner);
        return true;
    }

    private static EngineObject? MapEngineObject(EngineObject? value, Dictionary<object, object> map)
        => value is not null && map.TryGetValue(value, out var m) ? (EngineObject)m : value;

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case ICopyable cp: return CopySelf(cp, map);
            case Delegate d: return RemapDelegate(d, map);
            case Array arr: return CopyArray(arr, map);
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // The parameterless constructor: a constructor with arguments is called through code
                // emitted at run time. The copy grows as it is filled.
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list) copy.Add(Remap(e, map));
                return copy;
            }
            default: return value;
        }
    }

    // Kept apart from Remap so that the closure is only allocated for a value that needs it.
    private static object CopySelf(ICopyable cp, Dictionary<object, object> map) => cp.CopyWith(v => Remap(v, map));

    private static Array CopyArray(Array arr, Dictionary<object, object> map)
    {
        var et = arr.GetType().GetElementType()!;
        if (arr.Rank == 1 && IsPlain(et)) return (Array)arr.Clone();
        var copy = Array.CreateInstance(et, arr.Length);
        for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
        return copy;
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
