using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Grendar.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>A touching pair of colliders, kept from the step it began until the step they separate.</summary>
    private struct TouchingPair
    {
        public ColliderPart a, b;
        public int lastSeen;
    }

    private struct PendingEvent
    {
        public ColliderPart a, b;
        public Vector3 point;
        /// <summary>Contact normal pointing from b towards a.</summary>
        public Vector3 normal;
        public bool trigger;
    }

    // A pair Jitter lost for a single step (a body teleported by a script drops its cached contacts)
    // is still the same touch; only a longer gap ends it.
    private const int SeparationGraceSteps = 1;

    // Sized for a busy battle up front, so that new touches do not grow them mid-game.
    private readonly Dictionary<long, TouchingPair> _pairs = new(256);
    private readonly List<long> _pairScratch = new(64);
    private readonly List<PendingEvent> _events = new(64);
    private readonly HashSet<long> _ignoredPairs = new();
    // Refilled for every contact callback (see Collision).
    private readonly Collision _collision = new(null!, null, new ContactPoint[1], Vector3.Zero);

    private static long Key(ColliderPart x, ColliderPart y)
    {
        int lo = x.id < y.id ? x.id : y.id;
        int hi = x.id < y.id ? y.id : x.id;
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>Keeps two colliders from touching (and from reporting each other), or allows it again.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a.part is null || b.part is null)
        {
            Log.Error($"IgnoreCollision: '{a.gameObject.name}' and '{b.gameObject.name}' must both be switched on");
            return;
        }
        var key = Key(a.part, b.part);
        if (ignore)
        {
            _ignoredPairs.Add(key);
            _pairs.Remove(key);
            a.part.entry.body.ClearContactCache();
        }
        else _ignoredPairs.Remove(key);
    }

    /// <summary>
    /// Decides per overlapping pair of bounding boxes, every step, what happens: Jitter solves pairs with a
    /// dynamic body; pairs with a trigger, or of two bodies that are not dynamic (a kinematic tank and a
    /// hill), are tested here for events only and never reach the solver.
    /// </summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _w;
        public PairFilter(PhysicsWorld w) => _w = w;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            var pa = sa.Part;
            var pb = sb.Part;
            var w = _w;
            if (pa.entry == pb.entry) return false;
            if (w._ignoredPairs.Count > 0 && w._ignoredPairs.Contains(Key(pa, pb))) return false;
            if (w.Settings.ignoreCollisionsWithinHierarchy && PhysicsWorld.Related(pa.entry.transform, pb.entry.transform)) return false;
            bool trigger = pa.collider.isTrigger || pb.collider.isTrigger;
            if (!trigger && (pa.entry.IsDynamic || pb.entry.IsDynamic)) return true;
            if (pa.entry.kind == BodyKind.Static && pb.entry.kind == BodyKind.Static) return false;
            w.Sense(pa, pb, (RigidBodyShape)proxyA, (RigidBodyShape)proxyB, trigger);
            return false;
        }
    }

    /// <summary>True when one transform is an ancestor of the other.</summary>
    private static bool Related(Transform x, Transform y)
    {
        for (var t = x.parent; t is not null; t = t.parent) if (t == y) return true;
        for (var t = y.parent; t is not null; t = t.parent) if (t == x) return true;
        return false;
    }

    /// <summary>Tests a pair the solver does not handle, at the poses the step starts from.</summary>
    private void Sense(ColliderPart pa, ColliderPart pb, RigidBodyShape sa, RigidBodyShape sb, bool trigger)
    {
        if (Touching(sa, sb, out var point, out var normalAB)) Touch(pa, pb, point, normalAB, trigger);
    }

    /// <summary>Signed-distance test of two shapes at their bodies' current poses; the normal points from a to b.</summary>
    private bool Touching(RigidBodyShape sa, RigidBodyShape sb, out Vector3 point, out Vector3 normalAB)
    {
        ref var da = ref sa.RigidBody.Data;
        ref var db = ref sb.RigidBody.Data;
        bool ok = NarrowPhase.Collision(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position,
            out JVector pA, out JVector pB, out JVector normal, out float penetration);
        if (!ok || penetration < -Settings.contactOffset)
        {
            point = default;
            normalAB = default;
            return false;
        }
        point = ((pA + pB) * 0.5f).ToN();
        normalAB = normal.ToN();
        return true;
    }

    /// <summary>Marks a pair as touching in this step; a pair that was not touching before begins now.</summary>
    private void Touch(ColliderPart pa, ColliderPart pb, Vector3 point, Vector3 normalAB, bool trigger)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, Key(pa, pb), out bool exists);
        if (exists)
        {
            pair.lastSeen = _stepIndex;
            return;
        }
        pair.a = pa;
        pair.b = pb;
        pair.lastSeen = _stepIndex;
        _events.Add(new PendingEvent { a = pa, b = pb, point = point, normal = -normalAB, trigger = trigger });
    }

    /// <summary>Pairs the solver worked on this step: touching if a contact is live, and (new ones) really in reach.</summary>
    private void CollectSolvedContacts()
    {
        var contacts = _world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var c = ref contacts[i];
            if ((c.UsageMask & 0xFu) == 0) continue;
            if (!_byShapeId.TryGetValue(c.Key.Key1, out var pa) || !_byShapeId.TryGetValue(c.Key.Key2, out var pb)) continue;
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, Key(pa, pb));
            if (!Unsafe.IsNullRef(ref pair))
            {
                pair.lastSeen = _stepIndex;
                continue;
            }
            // A predicted (continuous) contact exists before the shapes meet: confirm the touch.
            var sa = FindShape(pa, c.Key.Key1);
            var sb = FindShape(pb, c.Key.Key2);
            if (sa is null || sb is null) continue;
            if (Touching(sa, sb, out var point, out var normalAB)) Touch(pa, pb, point, normalAB, false);
        }
    }

    private static RigidBodyShape? FindShape(ColliderPart part, ulong shapeId)
    {
        var shapes = part.shapes;
        if (shapes.Count == 1) return shapes[0].ShapeId == shapeId ? shapes[0] : null;
        for (int i = 0; i < shapes.Count; i++) if (shapes[i].ShapeId == shapeId) return shapes[i];
        return null;
    }

    private void ForgetSeparatedPairs()
    {
        foreach (var kv in _pairs)
        {
            var pair = kv.Value;
            if (_stepIndex - pair.lastSeen <= SeparationGraceSteps) continue;
            // Sleeping bodies are not tested: a pair of resting bodies still touches.
            if (!pair.a.entry.body.IsActive && !pair.b.entry.body.IsActive) continue;
            _pairScratch.Add(kv.Key);
        }
        if (_pairScratch.Count == 0) return;
        foreach (var k in _pairScratch) _pairs.Remove(k);
        _pairScratch.Clear();
    }

    /// <summary>Forgets every pair of a collider that leaves the simulation; they end silently.</summary>
    private void DropPairs(ColliderPart part)
    {
        foreach (var kv in _pairs)
            if (kv.Value.a == part || kv.Value.b == part) _pairScratch.Add(kv.Key);
        foreach (var k in _pairScratch) _pairs.Remove(k);
        _pairScratch.Clear();
    }

    private void DispatchEvents()
    {
        if (_events.Count == 0) return;
        // Handlers may switch colliders off, destroy objects or add new ones: each event checks that both
        // colliders are still in the simulation before anything is sent.
        for (int i = 0; i < _events.Count; i++)
        {
            var ev = _events[i];
            if (!ev.a.live || !ev.b.live) continue;
            if (ev.trigger)
            {
                SendTrigger(ev.a, ev.b.collider);
                SendTrigger(ev.b, ev.a.collider);
            }
            else
            {
                var rel = ev.a.entry.preVelocity - ev.b.entry.preVelocity;
                SendCollision(ev.a, ev.b, ev.point, ev.normal, rel);
                SendCollision(ev.b, ev.a, ev.point, -ev.normal, -rel);
            }
            if (_disposed) return;
        }
        _events.Clear();
    }

    private static void SendTrigger(ColliderPart self, Collider other)
    {
        var go = self.collider.gameObject;
        go.SendTriggerEnter(other);
        var rb = self.entry.rigidbody;
        if (rb is not null && rb.gameObject != go) rb.gameObject.SendTriggerEnter(other);
    }

    private void SendCollision(ColliderPart self, ColliderPart other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        var collision = _collision;
        collision.Set(other.collider, other.entry.rigidbody, new ContactPoint(point, normal, self.collider, other.collider), relativeVelocity);
        var go = self.collider.gameObject;
        go.SendCollisionEnter(collision);
        // The body's object hears about contacts of colliders on its children too.
        var rb = self.entry.rigidbody;
        if (rb is not null && rb.gameObject != go) rb.gameObject.SendCollisionEnter(collision);
    }
}
