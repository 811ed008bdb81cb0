/*
 * Answers ray and sphere queries against the colliders held in Jitter's dynamic tree. Both turn a
 * tree proxy into a collider through IColliderShape and its Part. The ray is filtered by delegates
 * while the tree is searched; the sphere first gathers box candidates, then tests each shape.
 * Sphere queries share one hit list and one stamp counter, so two must not overlap in time.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Grendar.Platform;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly List<IDynamicTreeProxy> _queryHits = new();
    private int _queryStamp;

    /// <summary>
    /// Rejecting a proxy here, not after the cast, lets the ray carry on to a solid collider behind
    /// a trigger.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy)
        => proxy is IColliderShape s && s.Part.live && (Settings.queriesHitTriggers || !s.Part.collider.isTrigger);

    private static bool RayPost(DynamicTree.RayCastResult result) => true;

    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparisons turn away NaN as well as zero and negative values.
        if (_disposed || !(len > 0f) || !(maxDistance > 0f)) return false;
        // With a unit direction lambda is a distance: direction (0,0,5) becomes (0,0,1), so lambda
        // 4 means four units away.
        var dir = direction / len;
        float limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), limit, _rayPre, _rayPost,
                out IDynamicTreeProxy? proxy, out JVector normal, out float lambda))
            return false;
        if (proxy is not IColliderShape s) return false;
        var part = s.Part;
        hit = new RaycastHit(origin + dir * lambda, normal.ToN(), lambda, part.collider, part.entry.rigidbody);
        return true;
    }

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> list;
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with every collider that overlaps the sphere
    /// (each once); returns their number. Allocates nothing once the list has grown.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        results.Clear();
        if (_disposed || !(radius > 0f)) return 0;
        var c = center.ToJ();
        var r = new JVector(radius, radius, radius);
        var box = new JBoundingBox(c - r, c + r);
        _queryHits.Clear();
        var sink = new ProxySink { list = _queryHits };
        _world.DynamicTree.Query(ref sink, box);
        int stamp = ++_queryStamp;
        var sphere = new SupportPrimitives.Sphere(radius);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < _queryHits.Count; i++)
        {
            if (_queryHits[i] is not IColliderShape s) continue;
            var part = s.Part;
            if (!part.live || part.queryStamp == stamp) continue;
            if (part.collider.isTrigger && !Settings.queriesHitTriggers) continue;
            var shape = (RigidBodyShape)_queryHits[i];
            ref var data = ref shape.RigidBody.Data;
            // The box reaches beyond the sphere: at radius 1 its corners lie about 1.73 from the
            // centre, so each candidate needs this exact test.
            if (!NarrowPhase.Overlap(sphere, shape, identity, data.Orientation, c, data.Position)) continue;
            // Stamped only after a real overlap, because a mesh part has one shape per triangle
            // and a later one may hit where the first missed.
            part.queryStamp = stamp;
            results.Add(part.collider);
        }
        _queryHits.Clear();
        return results.Count;
    }
}
