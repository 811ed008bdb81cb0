/*
 * Stores each object's placement as local values and derives the world values lazily through the
 * parent chain. Setters change only the local fields and call MarkDirty, which flags the object
 * and its descendants; world getters call Refresh, which brings the ancestors up to date before
 * combining their values with the local ones. SetParent keeps the parent link and the parent's
 * child list in step, and can rewrite the local values so the object stays put in the world. The
 * searches walk the same child lists depth first or along a path, so child order decides which
 * match wins.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// Placement of an object: local position, rotation and scale relative to its parent, with the world
/// values derived and cached. Yaw 0 faces +z, 90 faces +x (clockwise seen from above).
/// </summary>
public sealed class Transform : Component
{
    [NotCopied] private Transform? _parent;
    [NotCopied] internal readonly List<Transform> children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// While this is set, the cached world values are stale and so are those of the descendants.
    /// MarkDirty relies on that to stop early, and Refresh preserves it by cleaning parents before
    /// children.
    /// </summary>
    [NotCopied] private bool _dirty = true;
    [NotCopied] private Vector3 _worldPosition;
    [NotCopied] private Quaternion _worldRotation = Quaternion.Identity;
    [NotCopied] private Vector3 _lossyScale = Vector3.One;
    /// <summary>Bumped on every change of this transform's world placement (used by physics to sync bodies).</summary>
    [NotCopied] internal int version;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        // Starts at the new parent itself, so parenting an object to itself is refused too. The
        // check precedes every change, so a throw leaves the hierarchy as it was; a cycle would
        // make the walks up the parents endless.
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot be parented to its own descendant '{newParent!.name}'");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read before the links change, because these getters compute through the current parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            if (newParent is null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                // Undoes Refresh in reverse order: subtract the parent's position, unrotate,
                // divide by its scale. With a parent at (10,0,0), yaw 90 and scale 2, world
                // (14,0,0) gives offset (4,0,0), unrotated (0,0,4), local (0,0,2).
                var inv = Quaternion.Inverse(newParent.rotation);
                var ps = newParent.lossyScale;
                _localPosition = Div(Vector3.Transform(wp - newParent.position, inv), ps);
                _localRotation = Quaternion.Normalize(inv * wr);
                _localScale = Div(ws, ps);
            }
        }
        // Needed in both modes: without worldPositionStays the local values stay and the world
        // placement changes with the new parent.
        MarkDirty();
        var go = gameObject;
        // Comes last, so the engine is told when links and local values are already final.
        if (go is not null && !go.isTemplate && go.registered) Engine.Current.OnReparented(go);
    }

    /// <summary>
    /// Divides per axis, giving 0 where the divisor is 0, so a parent flattened on one axis puts no
    /// infinity or NaN into the local values.
    /// </summary>
    private static Vector3 Div(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);

    private void MarkDirty()
    {
        // The descendants are already flagged, so repeated moves between two reads don't walk the
        // subtree again.
        if (_dirty) { version++; return; }
        _dirty = true;
        version++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Recurses up to the nearest clean ancestor; the parent's cached fields may be read
            // directly only after this.
            _parent.Refresh();
            // The right-hand quaternion applies first: the local turn, then the parent's.
            _worldRotation = _parent._worldRotation * _localRotation;
            _worldPosition = _parent._worldPosition + Vector3.Transform(_parent._lossyScale * _localPosition, _parent._worldRotation);
            // A plain per-axis product that ignores rotation, so a turned child of an unevenly
            // scaled parent is not sheared.
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _dirty = false;
    }

    // ---- local ----

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalizing keeps rounding errors from building up when Rotate multiplies onto the stored
    /// value again and again.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => Euler.ToAngles(_localRotation); set => localRotation = Euler.ToQuaternion(value); }

    // ---- world ----

    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (_parent is null) _localPosition = value;
            else _localPosition = Div(Vector3.Transform(value - _parent.position, Quaternion.Inverse(_parent.rotation)), _parent.lossyScale);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            value = Quaternion.Normalize(value);
            _localRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 lossyScale { get { Refresh(); return _lossyScale; } }

    public Vector3 eulerAngles { get => Euler.ToAngles(rotation); set => rotation = Euler.ToQuaternion(value); }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>
    /// Each setter changes a different local field, so the order of the two has no effect on the
    /// result.
    /// </summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>Turns by Euler degrees about the object's own axes (default) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>
    /// The axis length doesn't matter, but it must not be zero, since normalizing divides by it.
    /// </summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    /// <summary>Moves along the object's own axes (default) or the world axes.</summary>
    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        // Only rotation is applied to the delta, so a step of 1 covers one world unit whatever the
        // object's scale.
        if (relativeTo == Space.Self) position += Vector3.Transform(delta, rotation);
        else position += delta;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        // A target closer than about 0.000001 units gives no usable direction, so the rotation is
        // left alone.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Euler.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public Vector3 TransformPoint(Vector3 local) => position + Vector3.Transform(lossyScale * local, rotation);
    /// <summary>
    /// Exact inverse of TransformPoint except on an axis with zero scale, which comes back as 0.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Div(Vector3.Transform(world - position, Quaternion.Inverse(rotation)), lossyScale);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    // ---- children ----

    /// <summary>Moves this object to the end of its parent's children, so it draws (and takes clicks) over its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (_parent is null) return;
        // Only the order changes, not the placement, so nothing is marked dirty.
        _parent.children.Remove(this);
        _parent.children.Add(this);
    }

    /// <summary>Direct child by name, or a path of names separated by '/' ("FX_Gun_Point/Gun_Fire").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        int start = 0;
        // Each pass descends one level. "FX/Gun" takes "FX" with the slash at 2, restarts at 3,
        // finds no further slash and returns the child "Gun". Only the first child matching a part
        // is followed, with no return to a later sibling of the same name.
        while (t is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var c in t.children)
                if (!c.gameObject.destroyed && part.SequenceEqual(c.gameObject.name)) { next = c; break; }
            t = next;
            if (slash < 0) return t;
            start = slash + 1;
        }
        return null;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.gameObject.destroyed) continue;
            if (c.gameObject.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>
    /// Also true when the other transform is this one.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    internal T? FindComponentInChildren<T>(bool includeInactive) where T : class
    {
        var go = gameObject;
        // Templates are judged by their own active flag, other objects by the whole hierarchy. An
        // object failing the test hides its entire subtree from the search.
        if (!includeInactive && !go.activeInHierarchy && !go.isTemplate) return null;
        if (!includeInactive && go.isTemplate && !go.activeSelf) return null;
        var c = go.GetComponent<T>();
        if (c is not null) return c;
        foreach (var ch in children)
        {
            if (ch.gameObject.destroyed) continue;
            var r = ch.FindComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>
    /// Applies the same activity rule as FindComponentInChildren but gathers every match, parents
    /// before children, and tests for destruction on entry, so the starting object is covered too.
    /// </summary>
    internal void CollectComponentsInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        var go = gameObject;
        if (go.destroyed) return;
        if (!includeInactive && !(go.isTemplate ? go.activeSelf : go.activeInHierarchy)) return;
        go.GetComponents(results);
        foreach (var ch in children) ch.CollectComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// The caches and links are not copied, so the world values must be derived anew from the
    /// copied local ones.
    /// </summary>
    internal override void OnCopied(Component source) => MarkDirty();
}

public enum Space { World, Self }
