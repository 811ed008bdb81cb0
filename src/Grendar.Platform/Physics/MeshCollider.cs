using System;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Grendar.Platform;

/// <summary>
/// A triangle mesh (object-space <see cref="vertices"/>, three <see cref="indices"/> per triangle,
/// counter-clockwise seen from the solid side's outside). Meant for static scenery: on a rigid body it
/// only works while the body is kinematic. Every triangle is its own broad-phase entry, so a flat
/// ground is far cheaper as a box.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); ShapeChanged(); } }
    public int[] indices { get => _indices; set { _indices = value ?? Array.Empty<int>(); ShapeChanged(); } }

    /// <summary>Sets both buffers at once (one rebuild).</summary>
    public void SetMesh(Vector3[] meshVertices, int[] meshIndices)
    {
        _vertices = meshVertices ?? Array.Empty<Vector3>();
        _indices = meshIndices ?? Array.Empty<int>();
        ShapeChanged();
    }

    internal override RigidBodyShape? CreateShape() => null;

    internal override float MinExtent(Vector3 scale) => float.PositiveInfinity;
}
