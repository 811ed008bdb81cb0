using System;
using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>
/// A named, tagged node of a scene. Always carries a <see cref="Transform"/>. A template is an
/// object tree that belongs to no scene and never receives callbacks; copies of it do.
/// </summary>
public sealed class GameObject : EngineObject
{
    private string _name;
    private string _tag = "Untagged";
    [NotCopied] internal readonly List<Component> components = new(4);
    [NotCopied] internal Scene? scene;          // null for templates
    [NotCopied] internal bool persistent;
    [NotCopied] internal bool registered;        // in the engine's indexes
    [NotCopied] internal int creationIndex;
    internal bool activeSelf_ = true;
    [NotCopied] internal bool activeInHierarchy_;
    [NotCopied] internal bool isTemplate;

    public Transform transform { get; }

    /// <summary>Creates an object in the scene being built or played (or in no scene while a template is built).</summary>
    public GameObject(string name = "GameObject") : this(name, Engine.CurrentOrNull?.TemplateMode ?? true) { }

    internal GameObject(string name, bool template)
    {
        _name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        isTemplate = template;
        if (!template) Engine.Current.Register(this);
    }

    /// <summary>Creates a child of the same kind (a template child under a template, a scene object otherwise).</summary>
    public GameObject CreateChild(string childName)
    {
        var c = new GameObject(childName, isTemplate);
        c.transform.SetParent(transform, false);
        return c;
    }

    /// <summary>Creates a root object of a template: it belongs to no scene.</summary>
    public static GameObject CreateTemplate(string name) => new(name, true);

    public override bool IsAlive => !destroyed;
    public bool IsTemplate => isTemplate;

    public override string name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            var old = _name;
            _name = value;
            if (registered) Engine.Current.OnRenamed(this, old);
        }
    }

    public string tag
    {
        get => _tag;
        set
        {
            value ??= "Untagged";
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            if (registered) Engine.Current.OnRetagged(this, old);
        }
    }

    public bool CompareTag(string t) => _tag == t;

    public GameObject gameObject => this;
    public bool activeSelf => activeSelf_;
    public bool activeInHierarchy => activeInHierarchy_ && !destroyed;

    /// <summary>Persistent objects survive scene loads.</summary>
    public bool IsPersistent => transform.root.gameObject.persistent;
    public Scene? Scene => scene;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf_ == value) return;
        activeSelf_ = value;
        if (!isTemplate) Engine.Current.RefreshActivation(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInternal(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        var c = (Component)Activator.CreateInstance(type, true)!;
        AddComponentInternal(c);
        return c;
    }

    internal void AddComponentInternal(Component c)
    {
        c.Attach(this);
        components.Add(c);
        if (!isTemplate && registered) Engine.Current.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? result) where T : class
    {
        result = GetComponent<T>();
        return result is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => transform.FindComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        transform.CollectComponentsInChildren(r, includeInactive);
        return r.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => components;

    // ---- lookups ----

    /// <summary>The first active object with this name, or null. Names with '/' are searched as paths from a root.</summary>
    public static GameObject? Find(string name) => Engine.Current.FindByName(name);

    public static GameObject? FindWithTag(string tag) => Engine.Current.FindByTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => Engine.Current.FindByTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        Engine.Current.FindAllByTag(tag, list);
        return list.ToArray();
    }

    /// <summary>Non-allocating form for per-frame use: clears and fills <paramref name="results"/>.</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        Engine.Current.FindAllByTag(tag, results);
    }

    /// <summary>Number of active objects with this tag, without building a list.</summary>
    public static int CountWithTag(string tag) => Engine.Current.CountByTag(tag);

    // ---- messages raised by the physics layer ----

    internal void SendCollisionEnter(Collision collision)
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && b.isActiveAndEnabled)
                Engine.Current.Guard(b, "OnCollisionEnter", collision, static (bb, c) => bb.OnCollisionEnter(c));
    }

    internal void SendTriggerEnter(Collider other)
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && b.isActiveAndEnabled)
                Engine.Current.Guard(b, "OnTriggerEnter", other, static (bb, c) => bb.OnTriggerEnter(c));
    }
}
