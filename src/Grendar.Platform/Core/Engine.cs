using System;
using System.Collections.Generic;
using System.Threading;

namespace Grendar.Platform;

/// <summary>
/// The running world: every registered object, the frame loop, lookups, the scene registry and the
/// state of one run that the static facades (<see cref="Input"/>, <see cref="EventSystem"/>,
/// <see cref="UiSound"/>, ...) talk to. One frame, <see cref="Frame"/>, runs these phases in this
/// order and does nothing else:
/// <list type="number">
/// <item><b>Input</b>: the host has written this frame's keys, buttons and pointer into
/// <see cref="InputState"/> (tests through <see cref="InputFeed"/>) before calling <see cref="Frame"/>;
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
public sealed partial class Engine : IDisposable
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
}
