using System;
using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>A per-scene service created on first use and disposed with its scene (the physics world, for one).</summary>
public interface ISceneSystem : IDisposable
{
    /// <summary>After every behaviour's FixedUpdate, once per fixed step.</summary>
    void FixedStep(float dt);
    /// <summary>After LateUpdate, once per frame, with the scaled frame time.</summary>
    void LateStep(float dt);
}

/// <summary>A loaded scene: its name and the services that live and die with it.</summary>
public sealed class Scene
{
    private readonly Dictionary<Type, ISceneSystem> _systems = new();
    internal readonly List<ISceneSystem> systemList = new();

    public string name { get; }
    public bool isLoaded { get; internal set; } = true;

    internal Scene(string name) => this.name = name;

    /// <summary>The scene's service of this type, created on first request.</summary>
    public T GetSystem<T>() where T : class, ISceneSystem, new()
    {
        if (_systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var t = new T();
        _systems[typeof(T)] = t;
        systemList.Add(t);
        return t;
    }

    public T? FindSystem<T>() where T : class, ISceneSystem
        => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal void Dispose()
    {
        isLoaded = false;
        foreach (var s in systemList)
        {
            try { s.Dispose(); }
            catch (Exception e) { Log.Exception(e, $"disposing {s.GetType().Name} of scene '{name}'"); }
        }
        systemList.Clear();
        _systems.Clear();
    }
}

/// <summary>Scenes by name. A load requested during a frame happens at that frame's end.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => Engine.Current.RequestSceneLoad(name);
    public static Scene GetActiveScene() => Engine.Current.ActiveScene;
    public static void RegisterScene(string name, Action builder) => Engine.Current.RegisterScene(name, builder);
    public static bool HasScene(string name) => Engine.Current.HasScene(name);

    /// <summary>Raised after a scene's objects were built and awoken.</summary>
    public static event Action<Scene>? sceneLoaded
    {
        add => Engine.Current.SceneLoaded += value;
        remove => Engine.Current.SceneLoaded -= value;
    }
}
