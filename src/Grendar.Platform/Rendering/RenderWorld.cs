using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>
/// What a host draws for one engine: every enabled renderer, particle system, camera and light.
/// Components join when they become active and enabled and leave when they stop, so a host never
/// scans the object list. Owned by the engine (<see cref="Engine.RenderWorld"/>), not the scene, so
/// that persistent objects stay drawn after a scene load, and so that one run's engine never leaks
/// into the next.
/// </summary>
public sealed class RenderWorld
{
    internal readonly List<MeshRenderer> renderers = new();
    internal readonly List<ParticleSystem> particleSystems = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();

    internal RenderWorld() { }

    public static RenderWorld Of(Engine engine) => engine.RenderWorld;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>The first enabled light (the sun); null when the scene has none.</summary>
    public Light? Sun => lights.Count > 0 ? lights[0] : null;

    // Each member notes its place, so joining and leaving cost the same however many are listed: a
    // search made every destroyed effect pay for all the particle systems on the field. A place that
    // does not match (a component that was listed by another engine) falls back to the search.
    internal static void Add<T>(List<T> list, T item) where T : Component
    {
        if (At(list, item) >= 0 || (item.renderSlot > 0 && list.Contains(item))) return;
        item.renderSlot = list.Count + 1;
        list.Add(item);
    }

    /// <summary>Order is not kept: hosts sort what needs sorting.</summary>
    internal static void Remove<T>(List<T> list, T item) where T : Component
    {
        int i = At(list, item);
        if (i >= 0) item.renderSlot = 0;
        else if ((i = list.IndexOf(item)) < 0) return;
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            if (moved.renderSlot == last + 1) moved.renderSlot = i + 1;
        }
        list.RemoveAt(last);
    }

    private static int At<T>(List<T> list, T item) where T : Component
    {
        int i = item.renderSlot - 1;
        return i >= 0 && i < list.Count && ReferenceEquals(list[i], item) ? i : -1;
    }
}
