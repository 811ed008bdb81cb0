using System;
using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>A parameterless list of callbacks. A callback that throws is logged and the rest still run.</summary>
public sealed class GameEvent
{
    private readonly List<Action> _handlers = new();

    public void Subscribe(Action handler) { if (handler is not null) _handlers.Add(handler); }
    public void Unsubscribe(Action handler) => _handlers.Remove(handler);
    public void Clear() => _handlers.Clear();
    public int Count => _handlers.Count;

    public void Raise()
    {
        if (_handlers.Count == 0) return;
        // A handler may subscribe or unsubscribe while we raise: iterate a copy.
        var copy = _handlers.ToArray();
        foreach (var h in copy)
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e, $"event handler {h.Method.DeclaringType?.Name}.{h.Method.Name}"); }
        }
    }
}
