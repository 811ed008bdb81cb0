using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Grendar.Platform;

/// <summary>
/// A still view of a world that is not running: the enabled renderers and the first light under a
/// template tree (built inside <see cref="Engine.BuildingTemplates"/>, so nothing joins the running
/// scene, its physics or its render lists), the look of its sky and fog, and a viewpoint. A host that
/// can draw turns it into a picture (<see cref="WorldPictures"/>).
/// </summary>
public sealed class WorldView
{
    public readonly GameObject root;
    /// <summary>Sky, fog and ambient light of the view (the scene's own values, not the running scene's).</summary>
    public readonly RenderSettings.Values look;
    public Vector3 eye;
    public Vector3 target;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 50f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    internal readonly List<MeshRenderer> renderers = new();

    public WorldView(GameObject root, RenderSettings.Values look)
    {
        if (!root.IsTemplate) throw new ArgumentException($"'{root.name}' is a scene object: a view is built from a template tree, apart from the running scene", nameof(root));
        this.root = root;
        this.look = look;
        Gather(root.transform);
    }

    /// <summary>Renderers under the root that would draw if the tree were in a scene (active, enabled, with a mesh and a material).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    /// <summary>The first enabled light under the root; null draws with the host's default light.</summary>
    public Light? Sun { get; private set; }

    public Quaternion rotation => Euler.LookRotation(target - eye);

    private void Gather(Transform t)
    {
        if (!t.gameObject.activeSelf) return;
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r when r.enabled && r.sharedMaterial is not null && r.mesh is { triangles.Length: > 0 }:
                    renderers.Add(r);
                    break;
                case Light l when l.enabled && Sun is null:
                    Sun = l;
                    break;
            }
        }
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) Gather(ch[i]);
    }

    /// <summary>
    /// A key of everything the picture shows (meshes, placements, materials and their textures, light,
    /// look, viewpoint), its size and <paramref name="rendererVersion"/>: any change to the world or to
    /// how it is drawn gives another key. 32 hex digits, the same in every process.
    /// </summary>
    public string ContentKey(int width, int height, string rendererVersion)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Add(h, width); Add(h, height);
        h.AppendData(Encoding.UTF8.GetBytes(rendererVersion));
        Add(h, eye); Add(h, target); Add(h, fieldOfView); Add(h, nearClipPlane); Add(h, farClipPlane);
        var v = look;
        Add(h, v.ambientLight); Add(h, v.fog ? 1 : 0); Add(h, v.fogColor); Add(h, v.fogStart); Add(h, v.fogEnd);
        Add(h, v.skyTop); Add(h, v.skyHorizon);
        if (Sun is { } sun) { Add(h, sun.direction); Add(h, sun.color); Add(h, sun.intensity); }
        else Add(h, -1);
        // Shared meshes and textures are hashed once; later uses name the first one's index.
        var meshes = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
        var textures = new Dictionary<Texture2D, int>(ReferenceEqualityComparer.Instance);
        foreach (var r in renderers)
        {
            var t = r.transform;
            Add(h, t.position); Add(h, t.rotation); Add(h, t.lossyScale);
            var m = r.mesh!;
            if (meshes.TryGetValue(m, out int mi)) Add(h, mi);
            else
            {
                meshes[m] = meshes.Count;
                Add(h, -2);
                Span(h, m.vertices); Span(h, m.normals); Span(h, m.uv); Span(h, m.colors); Span(h, m.triangles);
            }
            var mat = r.sharedMaterial!;
            Add(h, mat.color); Add(h, mat.emission); Add(h, mat.textureScale);
            Add(h, (mat.flatShading ? 1 : 0) | (mat.unlit ? 2 : 0) | (mat.ignoreFog ? 4 : 0));
            if (mat.mainTexture is not { } tex) Add(h, -1);
            else if (textures.TryGetValue(tex, out int ti)) Add(h, ti);
            else
            {
                textures[tex] = textures.Count;
                Add(h, -2);
                Add(h, tex.width); Add(h, tex.height); Add(h, (tex.pointFilter ? 1 : 0) | (tex.repeat ? 2 : 0));
                h.AppendData(tex.pixels);
            }
        }
        return Convert.ToHexString(h.GetHashAndReset(), 0, 16).ToLowerInvariant();
    }

    private static void Span<T>(IncrementalHash h, T[] a) where T : unmanaged
    {
        Add(h, a.Length);
        h.AppendData(MemoryMarshal.AsBytes(a.AsSpan()));
    }

    private static void Add<T>(IncrementalHash h, T value) where T : unmanaged
        => h.AppendData(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));
}
