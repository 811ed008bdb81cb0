using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Grendar.Platform;

/// <summary>
/// The physics of one scene over a Jitter world: created when the scene's first collider or rigid
/// body wakes (<c>scene.GetSystem&lt;PhysicsWorld&gt;()</c>), stepped single-threaded after every
/// fixed step's FixedUpdate, disposed with the scene. One step runs these phases:
/// <list type="number">
/// <item>re-home colliders whose rigid body went away; rebuild shapes whose size or scale changed;</item>
/// <item>carry script moves into the bodies (dynamic: teleport; kinematic and moved static colliders: a
/// velocity that reaches the new pose during the step, so they push and report contacts); apply forces;</item>
/// <item>the Jitter step (contact pairs Jitter does not solve, and triggers, are sensed in its broad-phase filter);</item>
/// <item>write dynamic poses back to their transforms, parents first;</item>
/// <item>collect touching pairs from Jitter's contacts, forget pairs that separated;</item>
/// <item>raise OnCollisionEnter / OnTriggerEnter for the pairs that began.</item>
/// </list>
/// </summary>
public sealed partial class PhysicsWorld : ISceneSystem
{
    private readonly World _world;
    // Both in creation order, which the step keeps. Removed entries stay until they reach an eighth of
    // the list: taking each out by a search made every destroyed body pay for all the bodies on the field.
    private readonly List<BodyEntry> _entries = new();
    private readonly List<BodyEntry> _dynamic = new();
    private int _removedEntries;
    private readonly Dictionary<ulong, ColliderPart> _byShapeId = new();
    private readonly List<Collider> _homeless = new();
    private readonly List<ColliderPart> _dirtyScratch = new();
    private int _nextColliderId = 1;
    private bool _disposed;

    public PhysicsSettings Settings { get; } = PhysicsSettings.Default.Clone();

    /// <summary>The Jitter world underneath, for diagnostics and benchmarks.</summary>
    internal World Jitter => _world;

    public int BodyCount => _entries.Count - _removedEntries;

    public PhysicsWorld()
    {
        // The first world of the process: compile the library's contact paths now, during the load.
        PhysicsWarmUp.EnsureDone();
        _world = System.Threading.Interlocked.Exchange(ref _spare, null) ?? new World();
        // The tree's automatic optimisation reinserts proxies in an unseeded random order, which makes
        // the order contacts are found (and so the solver's float sums) differ from run to run.
        _world.DynamicTree.EnableAutomaticOptimization = false;
        _world.BroadPhaseFilter = new PairFilter(this);
        ApplyWorldSettings();
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
    }

    /// <summary>The world of the object's scene, or null for templates and objects of an unloaded scene.</summary>
    internal static PhysicsWorld? For(GameObject go)
    {
        var scene = go.Scene;
        if (scene is null || !scene.isLoaded) return null;
        return scene.GetSystem<PhysicsWorld>();
    }

    private void ApplyWorldSettings()
    {
        var s = Settings;
        var g = s.gravity.ToJ();
        if (_world.Gravity.X != g.X || _world.Gravity.Y != g.Y || _world.Gravity.Z != g.Z) _world.Gravity = g;
        var iters = (Math.Max(1, s.solverIterations), Math.Max(0, s.relaxationIterations));
        if (_world.SolverIterations != iters) _world.SolverIterations = iters;
        int sub = Math.Max(1, s.substeps);
        if (_world.SubstepCount != sub) _world.SubstepCount = sub;
        if (_world.AllowDeactivation != s.allowSleeping) _world.AllowDeactivation = s.allowSleeping;
    }

    public void LateStep(float dt) { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var e in _entries)
        {
            if (e.removed) continue;
            if (e.rigidbody is not null)
            {
                e.rigidbody.RememberMotion(e.body.Velocity.ToN(), e.body.AngularVelocity.ToN());
                e.rigidbody.entry = null;
            }
            foreach (var p in e.parts) { p.live = false; p.collider.part = null; }
        }
        _entries.Clear();
        _dynamic.Clear();
        _removedEntries = 0;
        _byShapeId.Clear();
        _pairs.Clear();
        _events.Clear();
        _homeless.Clear();
        // Emptied and kept for the next scene's world: a new one costs about 400 KB of managed memory
        // (its pair table, tree and locks), garbage once the scene is gone.
        _world.BroadPhaseFilter = null;
        _world.Clear();
        if (System.Threading.Interlocked.CompareExchange(ref _spare, _world, null) is not null) _world.Dispose();
    }

    private static World? _spare;

    // =====================================================================
    // registration
    // =====================================================================

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.part is not null) return;
        var rb = c.GetComponentInParent<Rigidbody>();
        var entry = rb is not null ? GetOrCreateEntry(rb) : CreateEntry(c.transform, null);
        var part = new ColliderPart(this, c, _nextColliderId++, entry);
        entry.parts.Add(part);
        c.part = part;
        Build(part);
        UpdateMass(entry);
    }

    internal void RemoveCollider(Collider c)
    {
        var part = c.part;
        if (part is null || part.world != this) return;
        var entry = part.entry;
        bool lastOfStatic = entry.rigidbody is null && entry.parts.Count == 1;
        DropPairs(part);
        Unbuild(part, detach: !lastOfStatic);
        part.live = false;
        c.part = null;
        entry.parts.Remove(part);
        if (lastOfStatic) DestroyEntry(entry);
        else UpdateMass(entry);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed || rb.entry is not null) return;
        var entry = CreateEntry(rb.transform, rb);
        // Colliders below that were static (or on a body higher up) now move with this body.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c.part is null || c.part.entry == entry) continue;
            if (c.GetComponentInParent<Rigidbody>() != rb) continue;
            RemoveCollider(c);
            AddCollider(c);
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var entry = rb.entry;
        if (entry is null || entry.world != this) return;
        rb.RememberMotion(entry.body.Velocity.ToN(), entry.body.AngularVelocity.ToN());
        // Colliders still switched on find their new owner (a body higher up, or none) before the next step;
        // most are about to be switched off with the same object anyway.
        for (int i = entry.parts.Count - 1; i >= 0; i--)
        {
            var part = entry.parts[i];
            DropPairs(part);
            Unbuild(part, detach: false);
            part.live = false;
            part.collider.part = null;
            _homeless.Add(part.collider);
        }
        entry.parts.Clear();
        DestroyEntry(entry);
    }

    private BodyEntry GetOrCreateEntry(Rigidbody rb) => rb.entry ?? CreateEntry(rb.transform, rb);

    private BodyEntry CreateEntry(Transform t, Rigidbody? rb)
    {
        var body = _world.CreateRigidBody();
        var entry = new BodyEntry(this, body, rb, t);
        var p = t.position;
        var q = t.rotation;
        body.Position = p.ToJ();
        body.Orientation = q.ToJ();
        body.Friction = Settings.defaultFriction;
        entry.syncedPosition = p;
        entry.syncedRotation = q;
        if (rb is null)
        {
            body.MotionType = MotionType.Static;
            entry.kind = BodyKind.Static;
        }
        else
        {
            rb.entry = entry;
            body.MotionType = rb.MotionType;
            entry.kind = rb.isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
            ApplyBodySettings(entry);
            if (!rb.isKinematic)
            {
                body.Velocity = rb.storedVelocity.ToJ();
                body.AngularVelocity = rb.storedAngularVelocity.ToJ();
                _dynamic.Add(entry);
            }
        }
        _entries.Add(entry);
        return entry;
    }

    private void DestroyEntry(BodyEntry entry)
    {
        entry.removed = true;
        if (++_removedEntries > (_entries.Count >> 3) + 32)
        {
            _entries.RemoveAll(static e => e.removed);
            _dynamic.RemoveAll(static e => e.removed);
            _removedEntries = 0;
        }
        if (entry.rigidbody is not null && entry.rigidbody.entry == entry) entry.rigidbody.entry = null;
        _world.Remove(entry.body);
    }

    internal void MotionChanged(BodyEntry entry)
    {
        var rb = entry.rigidbody!;
        var body = entry.body;
        var t = entry.transform;
        if (rb.isKinematic)
        {
            rb.RememberMotion(body.Velocity.ToN(), body.AngularVelocity.ToN());
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            entry.kind = BodyKind.Kinematic;
            _dynamic.Remove(entry);
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            entry.kind = BodyKind.Dynamic;
            UpdateMass(entry);
            ApplyBodySettings(entry);
            body.SetActivationState(true);
            if (!_dynamic.Contains(entry)) _dynamic.Add(entry);
        }
        var p = t.position;
        var q = t.rotation;
        body.Position = p.ToJ();
        body.Orientation = q.ToJ();
        entry.syncedPosition = p;
        entry.syncedRotation = q;
    }

    internal void ApplyBodySettings(BodyEntry entry)
    {
        var rb = entry.rigidbody;
        if (rb is null) return;
        var body = entry.body;
        // Drag is a per-step factor, so it follows the length of the steps actually taken.
        float h = _h;
        body.Damping = (Math.Clamp(rb.drag * h, 0f, 1f), Math.Clamp(rb.angularDrag * h, 0f, 1f));
        body.AffectedByGravity = rb.useGravity;
        var c = rb.constraints;
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (body.AllowedMotion != axes) body.AllowedMotion = axes;
    }

    internal void UpdateMass(BodyEntry entry)
    {
        float minExtent = float.PositiveInfinity;
        bool mesh = false, volume = false;
        foreach (var p in entry.parts)
        {
            if (p.shapes.Count == 0) continue;
            if (p.collider is MeshCollider) mesh = true; else volume = true;
            minExtent = MathF.Min(minExtent, p.collider.MinExtent(p.builtScale));
        }
        entry.minExtent = float.IsPositiveInfinity(minExtent) ? 0f : minExtent;
        entry.hasMesh = mesh;
        entry.hasVolume = volume;
        var rb = entry.rigidbody;
        if (rb is null) return;
        float m = rb.mass;
        try
        {
            if (volume && !mesh) entry.body.SetMassInertia(m);
            else
            {
                // Triangles have no volume; give the body a plain inertia so it can still turn.
                var inertia = new JSymmetricMatrix(m, 0f, 0f, m, 0f, m);
                entry.body.SetMassInertia(inertia, m, false);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"mass of rigid body on '{rb.gameObject.name}'");
        }
    }

    /// <summary>Turning-rate change a torque impulse gives this body now.</summary>
    internal Vector3 AngularResponse(BodyEntry entry, Vector3 angularImpulse)
    {
        var inv = entry.body.Data.InverseInertiaWorld;
        return JVector.Transform(angularImpulse.ToJ(), inv).ToN();
    }

    // =====================================================================
    // shapes
    // =====================================================================

    private void Build(ColliderPart part)
    {
        var c = part.collider;
        var entry = part.entry;
        var ct = c.transform;
        var scale = ct.lossyScale;
        Vector3 offset = Vector3.Zero;
        Quaternion rot = Quaternion.Identity;
        if (ct != entry.transform)
        {
            var inv = Quaternion.Inverse(entry.transform.rotation);
            offset = Vector3.Transform(ct.position - entry.transform.position, inv);
            rot = Quaternion.Normalize(inv * ct.rotation);
        }
        part.builtScale = scale;
        part.builtOffset = offset;
        part.builtRotation = rot;
        if (c is MeshCollider mesh)
        {
            BuildMesh(part, mesh, offset, rot, scale);
            return;
        }
        RigidBodyShape? shape;
        try { shape = c.CreateShape(); }
        catch (Exception e)
        {
            Log.Exception(e, $"shape of {c.GetType().Name} on '{c.gameObject.name}'");
            return;
        }
        if (shape is null)
        {
            // A hull whose points are not given yet is simply empty; sizes that describe nothing are a mistake.
            if (c is ConvexHullCollider { points.Length: 0 }) return;
            Log.Error($"{c.GetType().Name} on '{c.gameObject.name}' has no volume; it collides with nothing");
            return;
        }
        var linear = JMatrix.Multiply(JitterMath.RotationScale(rot, scale), JMatrix.CreateFromQuaternion(c.ShapeRotation.ToJ()));
        var translation = offset + Vector3.Transform(scale * c.center, rot);
        try { AddShape(part, new PlacedShape(part, shape, translation.ToJ(), linear)); }
        catch (Exception e) { Log.Exception(e, $"placing {c.GetType().Name} on '{c.gameObject.name}'"); }
    }

    private void BuildMesh(ColliderPart part, MeshCollider mc, Vector3 offset, Quaternion rot, Vector3 scale)
    {
        var v = mc.vertices;
        var idx = mc.indices;
        string name = mc.gameObject.name;
        if (v.Length == 0 && idx.Length == 0) return; // not given yet
        if (v.Length < 3 || idx.Length < 3 || idx.Length % 3 != 0)
        {
            Log.Error($"MeshCollider on '{name}' needs vertices and a multiple of three indices; it collides with nothing");
            return;
        }
        foreach (var i in idx)
        {
            if ((uint)i >= (uint)v.Length)
            {
                Log.Error($"MeshCollider on '{name}' has index {i} outside its {v.Length} vertices; it collides with nothing");
                return;
            }
        }
        if (part.entry.IsDynamic) Log.Error($"MeshCollider on '{name}' belongs to a dynamic body; it only collides properly while the body is kinematic");
        var jv = new JVector[v.Length];
        for (int i = 0; i < v.Length; i++) jv[i] = (offset + Vector3.Transform(scale * v[i], rot)).ToJ();
        TriangleMesh mesh;
        try { mesh = new TriangleMesh(jv, idx, true); }
        catch (Exception e)
        {
            Log.Exception(e, $"MeshCollider on '{name}'");
            return;
        }
        int count = mesh.Indices.Length;
        var triangles = new List<RigidBodyShape>(count);
        for (int i = 0; i < count; i++) triangles.Add(new MeshTriangleShape(part, mesh, i));
        part.entry.body.AddShapes(triangles, MassInertiaUpdateMode.Preserve);
        foreach (var t in triangles) _byShapeId[t.ShapeId] = part;
        part.shapes.AddRange(triangles);
    }

    private void AddShape(ColliderPart part, RigidBodyShape shape)
    {
        part.entry.body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        part.shapes.Add(shape);
        _byShapeId[shape.ShapeId] = part;
    }

    /// <summary>Takes the part's shapes off its body (not needed when the body itself is about to go).</summary>
    private void Unbuild(ColliderPart part, bool detach = true)
    {
        foreach (var s in part.shapes) _byShapeId.Remove(s.ShapeId);
        if (detach && part.shapes.Count > 0)
        {
            var body = part.entry.body;
            if (part.shapes.Count == 1) body.RemoveShape(part.shapes[0], MassInertiaUpdateMode.Preserve);
            else if (part.shapes.Count == body.Shapes.Count) body.ClearShapes(MassInertiaUpdateMode.Preserve);
            else body.RemoveShapes(part.shapes, MassInertiaUpdateMode.Preserve);
        }
        part.shapes.Clear();
    }

    internal void Rebuild(ColliderPart part)
    {
        Unbuild(part);
        Build(part);
        UpdateMass(part.entry);
    }
}
