using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// A part of a <see cref="GameObject"/>. Engine components (colliders, renderers, sources) override
/// the internal hooks; game code derives from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component : EngineObject
{
    [NotCopied] private GameObject? _gameObject;

    public GameObject gameObject => _gameObject!;
    public Transform transform => _gameObject!.transform;

    internal void Attach(GameObject go) => _gameObject = go;

    public override bool IsAlive => !destroyed && _gameObject is not null && !_gameObject.destroyed;

    public override string name { get => _gameObject?.name ?? ""; set { if (_gameObject is not null) _gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    // Engine-side lifecycle. Called once each, in this order: Awake when the object is first active in
    // its hierarchy, Enable/Disable on every change of "active and enabled", Destroy at the end of the
    // frame in which it is destroyed (after a final Disable).
    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }
    /// <summary>Whether the component counts as enabled (only behaviours can be switched off).</summary>
    internal virtual bool SelfEnabled => true;
    /// <summary>Called on the copy right after Instantiate copied the fields, before Awake.</summary>
    internal virtual void OnCopied(Component source) { }

    [NotCopied] internal bool awoken;
    [NotCopied] internal bool enabledNotified;
    /// <summary>One more than the component's place in its <see cref="RenderWorld"/> list; 0 while in none.</summary>
    [NotCopied] internal int renderSlot;
}
