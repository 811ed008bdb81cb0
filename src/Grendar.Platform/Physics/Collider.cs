using System;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Grendar.Platform;

/// <summary>
/// Base of every collider. A collider belongs to the nearest <see cref="Rigidbody"/> at or above its
/// object; without one it is static. Switching <c>enabled</c> off removes it from the simulation at
/// once: it touches nothing and reports no further contacts (a later switch on can report them anew).
/// A trigger reports entering bodies and has no physical response. Shape sizes are in the object's
/// own space and follow its <see cref="Transform.lossyScale"/>.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private Vector3 _center;

    [NotCopied] internal ColliderPart? part;

    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => part is not null ? part.entry.rigidbody : GetComponentInParent<Rigidbody>();

    /// <summary>Rebuilds the shape at once (size, centre or trigger changed), so queries see the new one.</summary>
    protected void ShapeChanged()
    {
        if (part is not null) part.world.Rebuild(part);
    }

    /// <summary>
    /// The convex shape in collider units, centred on the origin, or null when the sizes describe no
    /// volume. Mesh colliders build their triangles themselves and return null.
    /// </summary>
    internal abstract RigidBodyShape? CreateShape();

    /// <summary>Turn applied to the shape before it is scaled and placed (a capsule lying along x or z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>Smallest extent of the shape at this scale, for deciding when a body moves too far in one step.</summary>
    internal abstract float MinExtent(Vector3 scale);

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal override void EngineEnable()
    {
        PhysicsWorld.For(gameObject)?.AddCollider(this);
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        part?.world.RemoveCollider(this);
        base.EngineDisable();
    }
}
