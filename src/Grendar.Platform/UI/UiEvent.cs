using System;
using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>
/// Listeners of a widget event (a button's click). A copy made by Instantiate keeps the listeners,
/// retargeted to the copy when they belong to the copied tree. A listener that throws is logged and
/// the others still run.
/// </summary>
public sealed class UiEvent : ICopyable
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    public void AddListener(Action listener) { if (listener is null) return; _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }
    public int GetListenerCount() => _listeners.Count;

    public void Invoke()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var list = _snapshot;  // listeners added or removed while raising take effect next time
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Exception(e, $"listener {list[i].Method.DeclaringType?.Name}.{list[i].Method.Name}"); }
        }
    }

    public object CopyWith(Func<object?, object?> remap)
    {
        var copy = new UiEvent();
        foreach (var l in _listeners)
            if (remap(l) is Action a) copy._listeners.Add(a);
        copy._dirty = true;
        return copy;
    }
}

/// <summary>Listeners taking one value (a slider's new value).</summary>
public sealed class UiEvent<T> : ICopyable
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _dirty;

    public void AddListener(Action<T> listener) { if (listener is null) return; _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }
    public int GetListenerCount() => _listeners.Count;

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var list = _snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { Log.Exception(e, $"listener {list[i].Method.DeclaringType?.Name}.{list[i].Method.Name}"); }
        }
    }

    public object CopyWith(Func<object?, object?> remap)
    {
        var copy = new UiEvent<T>();
        foreach (var l in _listeners)
            if (remap(l) is Action<T> a) copy._listeners.Add(a);
        copy._dirty = true;
        return copy;
    }
}
