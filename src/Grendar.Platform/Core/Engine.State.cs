using System.Threading;

namespace Grendar.Platform;

public sealed partial class Engine
{
    // The run state of the layers above (the SDK's and the game's static facades keep theirs here), one
    // slot per type: a new engine starts with none, so every run and every test starts fresh.
    private object?[] _states = new object?[16];
    private static int _stateSlots;

    private static class StateSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _stateSlots) - 1;
    }

    /// <summary>
    /// This run's <typeparamref name="T"/>, made on first use: state that a static facade of another
    /// layer reaches (the engine knows nothing of what it holds). Main thread.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        int i = StateSlot<T>.Index;
        var states = _states;
        if (i < states.Length && states[i] is T s) return s;
        return NewState<T>(i);
    }

    /// <summary>Replaces this run's <typeparamref name="T"/> with a new one (back to its defaults).</summary>
    public T FreshState<T>() where T : class, new()
    {
        int i = StateSlot<T>.Index;
        if (i < _states.Length) _states[i] = null;
        return NewState<T>(i);
    }

    private T NewState<T>(int i) where T : class, new()
    {
        if (i >= _states.Length) System.Array.Resize(ref _states, System.Math.Max(i + 1, _states.Length * 2));
        var s = new T();
        _states[i] = s;
        return s;
    }
}
