using System;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Grendar.Platform;

/// <summary>The convex hull of <see cref="points"/> (object space, offset by <see cref="Collider.center"/>): hills, wrecks, turrets.</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] _points = Array.Empty<Vector3>();

    public Vector3[] points
    {
        get => _points;
        set { _points = value ?? Array.Empty<Vector3>(); ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateShape()
    {
        if (_points.Length < 4) return null;
        var j = new JVector[_points.Length];
        for (int i = 0; i < j.Length; i++) j[i] = _points[i].ToJ();
        return new PointCloudShape(j);
    }

    internal override float MinExtent(Vector3 scale)
    {
        if (_points.Length == 0) return 0f;
        Vector3 min = _points[0], max = _points[0];
        foreach (var p in _points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var e = (max - min) * Abs(scale);
        return MathF.Min(e.X, MathF.Min(e.Y, e.Z));
    }
}
