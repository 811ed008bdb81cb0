using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Grendar.Platform;

internal enum BodyKind : byte { Static, Kinematic, Dynamic }

/// <summary>
/// One Jitter body and the object it carries: a <see cref="Rigidbody"/>'s, or a static collider's own
/// (which turns kinematic the first time a script moves its object).
/// </summary>
internal sealed class BodyEntry
{
    public readonly PhysicsWorld world;
    public readonly RigidBody body;
    public readonly Rigidbody? rigidbody;
    public readonly Transform transform;
    public readonly List<ColliderPart> parts = new(2);
    public BodyKind kind;
    /// <summary>The transform pose the body was last placed at or wrote; a difference means a script moved it.</summary>
    public Vector3 syncedPosition;
    public Quaternion syncedRotation;
    /// <summary>Velocity going into the current step (the speed of an impact, before the contact stops it).</summary>
    public Vector3 preVelocity;
    public float minExtent;
    public bool hasMesh;
    public bool hasVolume;
    public int depth;
    /// <summary>Taken out of the simulation; it stays listed until the world compacts its lists.</summary>
    public bool removed;

    public BodyEntry(PhysicsWorld world, RigidBody body, Rigidbody? rigidbody, Transform transform)
    {
        this.world = world;
        this.body = body;
        this.rigidbody = rigidbody;
        this.transform = transform;
    }

    public bool IsDynamic => kind == BodyKind.Dynamic;
}

/// <summary>A collider's shapes on its body, and where they were built.</summary>
internal sealed class ColliderPart
{
    public readonly PhysicsWorld world;
    public readonly Collider collider;
    public readonly int id;
    public BodyEntry entry;
    public readonly List<RigidBodyShape> shapes = new(1);
    public bool live = true;
    public Vector3 builtScale;
    public Vector3 builtOffset;
    public Quaternion builtRotation = Quaternion.Identity;
    /// <summary>Stamp of the last query that reported this collider (keeps query results unique).</summary>
    public int queryStamp;

    public ColliderPart(PhysicsWorld world, Collider collider, int id, BodyEntry entry)
    {
        this.world = world;
        this.collider = collider;
        this.id = id;
        this.entry = entry;
    }
}
