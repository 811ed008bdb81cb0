using System;
using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Grendar.Platform;

public sealed partial class PhysicsWorld
{
    private int _stepIndex;
    private float _h = PhysicsSettings.Default.step;

    /// <summary>Number of physics steps run so far.</summary>
    public int StepCount => _stepIndex;

    /// <summary>Clock ticks spent in whole steps, and in the physics library's own step within them: the
    /// engine's overhead over the bare step, measured on the same steps (four clock reads a step).</summary>
    internal long StepTicks, LibraryStepTicks;

    public void FixedStep(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        float maxStep = Settings.step > 0f ? Settings.step : dt;
        int n = Math.Max(1, (int)MathF.Ceiling(dt / maxStep - 1e-4f));
        float h = dt / n;
        for (int i = 0; i < n; i++) Step(h);
    }

    /// <summary>One simulation step of <paramref name="h"/> seconds with its contact and trigger callbacks.</summary>
    internal void Step(float h)
    {
        long t0 = Stopwatch.GetTimestamp();
        _stepIndex++;
        if (h != _h)
        {
            _h = h;
            foreach (var e in _entries) if (!e.removed) ApplyBodySettings(e);
        }
        ApplyWorldSettings();
        RehomeColliders();
        SyncBeforeStep(h);
        long t1 = Stopwatch.GetTimestamp();
        _world.Step(h, false);
        LibraryStepTicks += Stopwatch.GetTimestamp() - t1;
        if (_disposed) return;
        WriteBackPoses();
        CollectSolvedContacts();
        ForgetSeparatedPairs();
        DispatchEvents();
        StepTicks += Stopwatch.GetTimestamp() - t0;
    }

    private void RehomeColliders()
    {
        if (_homeless.Count == 0) return;
        for (int i = 0; i < _homeless.Count; i++)
        {
            var c = _homeless[i];
            if (c.part is null && c.isActiveAndEnabled && c.gameObject.Scene is not null) AddCollider(c);
        }
        _homeless.Clear();
    }

    private void SyncBeforeStep(float h)
    {
        var entries = _entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.removed) continue;
            CheckParts(e);
            var t = e.transform;
            var p = t.position;
            var q = t.rotation;
            bool moved = p != e.syncedPosition || q != e.syncedRotation;
            switch (e.kind)
            {
                case BodyKind.Dynamic:
                    SyncDynamic(e, p, q, moved, h);
                    break;
                case BodyKind.Kinematic:
                    DriveKinematic(e, p, q, moved, h);
                    break;
                case BodyKind.Static:
                    if (moved)
                    {
                        // A script moves this static collider: from now on it is driven like a kinematic body.
                        e.kind = BodyKind.Kinematic;
                        e.body.MotionType = MotionType.Kinematic;
                        DriveKinematic(e, p, q, true, h);
                    }
                    else e.preVelocity = Vector3.Zero;
                    break;
            }
        }
    }

    /// <summary>Rebuilds shapes whose object was scaled, or moved on its body, since they were built.</summary>
    private void CheckParts(BodyEntry e)
    {
        var parts = e.parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var ct = part.collider.transform;
            bool dirty = ct.lossyScale != part.builtScale;
            if (!dirty && ct != e.transform)
            {
                var inv = Quaternion.Inverse(e.transform.rotation);
                var offset = Vector3.Transform(ct.position - e.transform.position, inv);
                var rot = inv * ct.rotation;
                // Tolerances: recomputing a child's relative pose from world values is noisy.
                dirty = Vector3.DistanceSquared(offset, part.builtOffset) > 1e-8f
                        || MathF.Abs(Quaternion.Dot(rot, part.builtRotation)) < 1f - 1e-6f;
            }
            if (dirty) _dirtyScratch.Add(part);
        }
        if (_dirtyScratch.Count == 0) return;
        foreach (var part in _dirtyScratch) Rebuild(part);
        _dirtyScratch.Clear();
    }

    private void SyncDynamic(BodyEntry e, Vector3 p, Quaternion q, bool moved, float h)
    {
        var body = e.body;
        var rb = e.rigidbody!;
        if (moved)
        {
            // A script placed the object: the body jumps there and keeps its velocity.
            if (p != e.syncedPosition) body.Position = p.ToJ();
            if (q != e.syncedRotation) body.Orientation = q.ToJ();
            e.syncedPosition = p;
            e.syncedRotation = q;
        }
        var f = rb.pendingForce;
        var tq = rb.pendingTorque;
        if (f != Vector3.Zero)
        {
            body.Velocity += (f * (h / rb.mass)).ToJ();
            rb.pendingForce = Vector3.Zero;
        }
        if (tq != Vector3.Zero)
        {
            var inv = body.Data.InverseInertiaWorld;
            body.AngularVelocity += JVector.Transform((tq * h).ToJ(), inv);
            rb.pendingTorque = Vector3.Zero;
        }
        var v = body.Velocity.ToN();
        e.preVelocity = v;
        // Continuous collision only while the body covers a good part of its own size in one step.
        bool fast = e.parts.Count > 0 && v.LengthSquared() * h * h > Square(Settings.continuousMotionRatio * e.minExtent);
        if (body.EnableCcd != fast) body.EnableCcd = fast;
        if (fast) SweepAhead(e, v, h);
    }

    /// <summary>
    /// Casts a fast body's shapes along its motion for this step. Jitter's predicted contacts alone let
    /// a small shell slip through a box now and then, so the first thing in the way stops it here: the
    /// body is placed just inside it with the approaching part of its velocity removed, the solver keeps
    /// it out, and the contact begins in this step.
    /// </summary>
    private void SweepAhead(BodyEntry e, Vector3 v, float h)
    {
        var body = e.body;
        var pos = body.Position;
        var ori = body.Orientation;
        var dir = v.ToJ();
        float best = float.PositiveInfinity;
        ColliderPart? bestSelf = null, bestOther = null;
        JVector bestPoint = default, bestNormal = default;
        var parts = e.parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part.collider.isTrigger) continue;
            _sweepPart = part;
            for (int k = 0; k < part.shapes.Count; k++)
            {
                var shape = part.shapes[k];
                if (!_world.DynamicTree.SweepCast(shape, ori, pos, dir, h, _sweepPre, null,
                        out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda))
                    continue;
                if (lambda <= 0f || lambda >= best || proxy is not IColliderShape hit) continue;
                best = lambda;
                bestSelf = part;
                bestOther = hit.Part;
                bestPoint = pointB;
                bestNormal = normal;
            }
        }
        _sweepPart = null;
        if (bestSelf is null || bestOther is null) return;
        var n = bestNormal.ToN();
        if (Vector3.Dot(n, v) < 0f) n = -n;
        float len = n.Length();
        if (len < 1e-6f) return;
        n /= len;
        float approach = Vector3.Dot(v, n);
        var impact = pos.ToN() + v * best + n * SweepPenetration;
        body.Position = impact.ToJ();
        if (approach > 0f) body.Velocity = (v - n * approach).ToJ();
        Touch(bestSelf, bestOther, bestPoint.ToN(), n, false);
    }

    // How far a swept body is placed inside what it hit, so the solver sees an ordinary contact.
    private const float SweepPenetration = 0.002f;

    private ColliderPart? _sweepPart;

    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var self = _sweepPart;
        var other = s.Part;
        if (self is null || !other.live || other.entry == self.entry || other.collider.isTrigger) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(Key(self, other))) return false;
        return !(Settings.ignoreCollisionsWithinHierarchy && Related(self.entry.transform, other.entry.transform));
    }

    private void DriveKinematic(BodyEntry e, Vector3 p, Quaternion q, bool moved, float h)
    {
        var body = e.body;
        if (!moved)
        {
            if (e.preVelocity != Vector3.Zero || body.AngularVelocity.LengthSquared() > 0f)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            e.preVelocity = Vector3.Zero;
            return;
        }
        e.syncedPosition = p;
        e.syncedRotation = q;
        var from = body.Position.ToN();
        var d = p - from;
        if (d.LengthSquared() > Square(Settings.teleportDistance))
        {
            body.Position = p.ToJ();
            body.Orientation = q.ToJ();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            e.preVelocity = Vector3.Zero;
            return;
        }
        // A velocity that carries the body onto the transform's pose during this step: the solver then
        // pushes what is in the way, and the move is known to contact detection.
        var v = d / h;
        body.Velocity = v.ToJ();
        body.AngularVelocity = AngularVelocityBetween(body.Orientation.ToN(), q, h).ToJ();
        e.preVelocity = v;
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float h)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (dq.W < 0f) dq = Quaternion.Negate(dq);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, dq.W);
        return axis * (angle / (s * h));
    }

    private static float Square(float x) => x * x;

    private void WriteBackPoses()
    {
        var list = _dynamic;
        // Parents first, so a child body's own pose is what stays on its transform.
        for (int i = 0; i < list.Count; i++) list[i].depth = Depth(list[i].transform);
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].depth > x.depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.removed || !e.body.IsActive) continue;
            e.transform.SetPositionAndRotation(e.body.Position.ToN(), e.body.Orientation.ToN());
        }
        // Read back after all writes: what the transforms now report is the pose "nobody moved".
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.removed) continue;
            e.syncedPosition = e.transform.position;
            e.syncedRotation = e.transform.rotation;
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }
}
