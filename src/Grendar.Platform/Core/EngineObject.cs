using System;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// Base of everything the engine owns (objects and components). Existence is asked with
/// <see cref="IsAlive"/> or <c>obj.Alive()</c>; there is no overloaded <c>==</c>, so <c>?.</c>
/// and <c>??</c> only guard against a reference that was never set, never against a destroyed one.
/// </summary>
public abstract class EngineObject
{
    [NotCopied] internal bool destroyed;
    /// <summary>Destroy without delay was asked: the object dies at this frame's end and starts no more.</summary>
    [NotCopied] internal bool destroyQueued;

    /// <summary>False once the object (or the object a component sits on) has been destroyed.</summary>
    public abstract bool IsAlive { get; }

    public abstract string name { get; set; }

    public static T Instantiate<T>(T original) where T : EngineObject
        => Cloner.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
        => Cloner.Instantiate(original, null, null, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
        => Cloner.Instantiate(original, null, null, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => Cloner.Instantiate(original, position, rotation, null, false);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
        => Cloner.Instantiate(original, position, rotation, parent, false);

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys after <paramref name="seconds"/> of scaled game time (at a frame's end).</summary>
    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (obj is null || !obj.IsAlive) return;
        Engine.Current.ScheduleDestroy(obj, seconds);
    }

    /// <summary>Marks a root object to survive scene loads until the process ends.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || !go.IsAlive) return;
        go.transform.root.gameObject.persistent = true;
    }

    /// <summary>The first live, active component of this type in the loaded scenes (a scan: not for per-frame use).</summary>
    public static T? FindObjectOfType<T>() where T : Component
    {
        foreach (var go in Engine.Current.Objects)
        {
            if (!go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every live, active component of this type (a scan: not for per-frame use).</summary>
    public static int CountObjectsOfType<T>() where T : Component
    {
        int n = 0;
        foreach (var go in Engine.Current.Objects)
            if (go.activeInHierarchy && go.GetComponent<T>() is not null) n++;
        return n;
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The one idiom for "still exists": set and not destroyed.</summary>
    public static bool Alive(this EngineObject? obj) => obj is not null && obj.IsAlive;
}

/// <summary>A field the copy made by Instantiate leaves at its constructed value (run-time state, engine handles).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>A value held in a component field that knows how to copy itself for Instantiate.</summary>
public interface ICopyable
{
    object CopyWith(Func<object?, object?> remap);
}
