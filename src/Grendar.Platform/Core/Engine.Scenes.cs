/*
 * Keeps the scene builders by name and swaps the active scene. RequestSceneLoad only records a
 * name for the end of the frame, while LoadSceneNow goes straight to DoLoadScene. That method
 * clears out the old scene's objects, then runs the new builder with activation deferred.
 */
using System;
using System.Collections.Generic;

namespace Grendar.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// Registering a name again replaces its builder.
    /// </summary>
    public void RegisterScene(string name, Action builder) => _sceneBuilders[name] = builder;
    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    internal void RequestSceneLoad(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"scene '{name}' is not registered; staying in '{ActiveScene.name}'");
            return;
        }
        // One slot: a later request in the same frame replaces an earlier one.
        _pendingScene = name;
    }

    /// <summary>Loads a scene now (hosts and tests, between frames).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"scene '{name}' is not registered; staying in '{ActiveScene.name}'");
            return;
        }
        DoLoadScene(name);
    }

    private void DoLoadScene(string name)
    {
        // Everything but persistent objects dies with the old scene.
        foreach (var go in _objects)
            if (!go.destroyed && go.transform.parent is null && !go.persistent) _destroyNow.Add(go);
        for (int i = 0; i < _destroyNow.Count; i++) DestroyImmediate(_destroyNow[i]);
        _destroyNow.Clear();
        // Timed destroys of surviving persistent objects stay scheduled.
        _destroyLater.RemoveAll(static d => !d.obj.IsAlive);
        CompactLists();
        _startQueue.RemoveAll(static b => b.destroyed);
        ActiveScene.Dispose();

        var scene = new Scene(name);
        // Must precede the builder, because Register stamps each new object with ActiveScene.
        ActiveScene = scene;
        if (_scenesLoaded.Count < MaxScenesKept) _scenesLoaded.Add(name);
        BeginDeferred();
        // If the builder throws, the finally block still ends the deferral, so the objects built
        // so far are activated and the load carries on.
        try { _sceneBuilders[name](); }
        catch (Exception e) { Log.Exception(e, $"building scene '{name}'"); }
        finally { EndDeferred(); }
        Log.Info($"scene '{name}' loaded ({_objects.Count} objects)");
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "sceneLoaded handler"); }
    }
}
