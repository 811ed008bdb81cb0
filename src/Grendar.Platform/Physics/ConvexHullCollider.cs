using System;
using System.Collections.Generic;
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
        return Prototype(_points).Clone();
    }

    // Building a point-cloud shape works out its mass properties by sampling its surface (about a
    // millisecond for a hill); a battle rebuilds the same hills and rocks on every replay. Clones of one
    // prototype per distinct point set share that work. Bounded: content has a few dozen hulls.
    private const int MaxPrototypes = 256;
    private static readonly Dictionary<int, List<(Vector3[] points, PointCloudShape shape)>> Prototypes = new();
    private static int _prototypeCount;

    private static PointCloudShape Prototype(Vector3[] points)
    {
        int hash = Hash(points);
        lock (Prototypes)
        {
            if (Prototypes.TryGetValue(hash, out var bucket))
                foreach (var (p, s) in bucket)
                    if (ReferenceEquals(p, points) || p.AsSpan().SequenceEqual(points)) return s;
            if (_prototypeCount >= MaxPrototypes) { Prototypes.Clear(); _prototypeCount = 0; }
            var j = new JVector[points.Length];
            for (int i = 0; i < j.Length; i++) j[i] = points[i].ToJ();
            var shape = new PointCloudShape(j);
            if (!Prototypes.TryGetValue(hash, out bucket)) Prototypes[hash] = bucket = new();
            // A private copy: the caller may change its array later.
            bucket.Add(((Vector3[])points.Clone(), shape));
            _prototypeCount++;
            return shape;
        }
    }

    private static int Hash(Vector3[] points)
    {
        var h = new HashCode();
        h.Add(points.Length);
        for (int i = 0; i < points.Length; i++) h.Add(points[i]);
        return h.ToHashCode();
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
