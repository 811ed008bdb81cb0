/*
 * Probes hull colliders with rays to learn where each one stands and how wide it is. Box makes the
 * points, Hull puts a collider with them at a given place, and HitAlongX names the object a ray
 * meets. A frame has to run between setting points and casting, so that the engine takes the
 * change in.
 */
using System;
using System.Numerics;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Physics;

/// <summary>Hull colliders built from equal point sets share their shape's set-up work; each still stands where its own object is.</summary>
public sealed class ConvexHullTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A cube standing on y = 0, in a new array on each call. Box(1) spans -1 to 1 in x and z and 0
    /// to 2 in y, so rays at height 1 cross its middle.
    /// </summary>
    private static Vector3[] Box(float half) => new[]
    {
        new Vector3(-half, 0, -half), new Vector3(half, 0, -half), new Vector3(-half, 0, half), new Vector3(half, 0, half),
        new Vector3(-half, 2 * half, -half), new Vector3(half, 2 * half, -half), new Vector3(-half, 2 * half, half), new Vector3(half, 2 * half, half),
    };

    private static ConvexHullCollider Hull(string name, Vector3 at, Vector3[] points)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var hull = go.AddComponent<ConvexHullCollider>();
        hull.points = points;
        return hull;
    }

    private static string? HitAlongX(float z)
        => Grendar.Platform.Physics.Raycast(new Vector3(-50, 1, z), Vector3.UnitX, out var hit, 100f) ? hit.gameObject.name : null;

    [Fact]
    public void EqualPointSets_EachHullBlocksAtItsOwnPlace()
    {
        Hull("a", new Vector3(0, 0, 0), Box(1));
        Hull("b", new Vector3(0, 0, 10), Box(1));   // a different array with the same points
        _engine.Frame(0.02f);
        Assert.Equal("a", HitAlongX(0));
        Assert.Equal("b", HitAlongX(10));
        // The hulls end at z 1 and begin again at z 9, so the ray at 5 passes between them.
        Assert.Null(HitAlongX(5));
    }

    [Fact]
    public void PointsChangedInPlace_AndAssignedAgain_GiveTheNewShape()
    {
        var points = Box(1);
        var hull = Hull("a", Vector3.Zero, points);
        _engine.Frame(0.02f);
        Assert.Null(HitAlongX(3));

        var wide = Box(4);
        // Refills the array the hull was given before, so the reference stays the same and only
        // the contents differ; the second assignment still has to take effect.
        Array.Copy(wide, points, points.Length);
        hull.points = points;
        _engine.Frame(0.02f);
        Assert.Equal("a", HitAlongX(3));
        Assert.True(Grendar.Platform.Physics.Raycast(new Vector3(-50, 1, 0), Vector3.UnitX, out var hit, 100f));
        // The wide cube's near face is at x = -4; the earlier shape would be hit at -1.
        Assert.InRange(hit.point.X, -4.1f, -3.9f);
    }
}
