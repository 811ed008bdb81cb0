using System.Collections;

namespace Grendar.Platform;

/// <summary>
/// Base of every scripted component. Lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active (inside Instantiate, or after a scene's
/// builder has created all objects); then <see cref="OnEnable"/>.</item>
/// <item><see cref="Start"/> once, right before the first <see cref="Update"/>.</item>
/// <item>Each frame: <see cref="FixedUpdate"/> per 0.02 s physics step (followed by contact callbacks),
/// <see cref="Update"/>, timed routines, <see cref="LateUpdate"/> (the frame's phases are listed once,
/// on <see cref="Engine"/>; <see cref="UpdateOrderAttribute"/> orders component types).</item>
/// <item><see cref="OnDisable"/> when switched off or deactivated; <see cref="OnDestroy"/> at the end of
/// the frame it is destroyed in.</item>
/// </list>
/// Only overridden frame hooks are called, so an empty base costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    [NotCopied] internal bool started;
    [NotCopied] internal bool startQueued;
    /// <summary>The type's <see cref="UpdateOrderAttribute"/>, set when the engine lists the behaviour.</summary>
    [NotCopied] internal int updateOrder;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!gameObject.isTemplate && gameObject.registered) Engine.Current.RefreshEnabled(this);
        }
    }

    internal override bool SelfEnabled => _enabled;

    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnTriggerEnter(Collider other) { }

    internal override void EngineAwake() => Engine.Current.Guard(this, "Awake", static b => b.Awake());
    internal override void EngineEnable() => Engine.Current.Guard(this, "OnEnable", static b => b.OnEnable());
    internal override void EngineDisable() => Engine.Current.Guard(this, "OnDisable", static b => b.OnDisable());
    internal override void EngineDestroy() => Engine.Current.Guard(this, "OnDestroy", static b => b.OnDestroy());

    // ---- timed routines ----

    /// <summary>Starts a routine: it runs at once up to its first yield, then is stepped after each frame's Update.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Current.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => Engine.Current.Routines.Stop(routine);

    public void StopAllCoroutines() => Engine.Current.Routines.StopAll(this);
}
