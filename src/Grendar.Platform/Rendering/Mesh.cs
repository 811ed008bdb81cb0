using System;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// Triangle geometry in the object's own space. Front faces wind so that
/// (b − a) × (c − a) points out of the surface. Meshes are assets: renderers and copies made by
/// Instantiate share them. After changing the arrays call <see cref="MarkChanged"/> so the host
/// uploads them again.
/// </summary>
public sealed class Mesh
{
    public string name;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colours (multiplied with the material colour), in the GPU's four bytes; empty for none.</summary>
    public Color32[] colors = Array.Empty<Color32>();
    /// <summary>Three indices per triangle.</summary>
    public int[] triangles = Array.Empty<int>();

    public Vector3 boundsMin { get; private set; }
    public Vector3 boundsMax { get; private set; }
    public int version { get; private set; }

    public Mesh(string name = "mesh") => this.name = name;

    public int triangleCount => triangles.Length / 3;
    public Vector3 boundsCenter => (boundsMin + boundsMax) * 0.5f;
    /// <summary>Radius of the sphere around <see cref="boundsCenter"/> that holds every vertex.</summary>
    public float boundsRadius => (boundsMax - boundsMin).Length() * 0.5f;

    /// <summary>Checks the arrays, fills missing normals and uvs, recomputes bounds and bumps the version.</summary>
    public void MarkChanged()
    {
        int n = vertices.Length;
        if (triangles.Length % 3 != 0) throw new InvalidOperationException($"mesh '{name}': {triangles.Length} indices is not whole triangles");
        foreach (var i in triangles)
            if ((uint)i >= (uint)n) throw new InvalidOperationException($"mesh '{name}': index {i} outside {n} vertices");
        if (colors.Length != 0 && colors.Length != n) throw new InvalidOperationException($"mesh '{name}': {colors.Length} colours for {n} vertices");
        if (uv.Length != n) Array.Resize(ref uv, n);
        if (normals.Length != n) RecalculateNormals();
        if (n == 0) { boundsMin = boundsMax = Vector3.Zero; }
        else
        {
            var lo = vertices[0];
            var hi = lo;
            for (int i = 1; i < n; i++) { lo = Vector3.Min(lo, vertices[i]); hi = Vector3.Max(hi, vertices[i]); }
            boundsMin = lo; boundsMax = hi;
        }
        version++;
    }

    /// <summary>Area-weighted vertex normals from the triangles (shared vertices come out smooth).</summary>
    public void RecalculateNormals()
    {
        var acc = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            acc[a] += fn; acc[b] += fn; acc[c] += fn;
        }
        for (int i = 0; i < acc.Length; i++)
            acc[i] = acc[i].LengthSquared() > 1e-20f ? Vector3.Normalize(acc[i]) : Vector3.UnitY;
        normals = acc;
    }
}
