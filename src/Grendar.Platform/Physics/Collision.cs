using System.Numerics;

namespace Grendar.Platform;

/// <summary>One point where two colliders touch, in world space.</summary>
public readonly struct ContactPoint
{
    public readonly Vector3 point;
    public readonly Vector3 normal;
    public readonly Collider? thisCollider;
    public readonly Collider? otherCollider;

    public ContactPoint(Vector3 point, Vector3 normal, Collider? thisCollider, Collider? otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
    }
}

/// <summary>What a behaviour learns when its object starts touching another: the other party and the contact points.</summary>
public sealed class Collision
{
    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody { get; }
    public ContactPoint[] contacts { get; }
    public Vector3 relativeVelocity { get; }

    public Collision(Collider other, Rigidbody? otherBody, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        collider = other;
        rigidbody = otherBody;
        this.contacts = contacts;
        this.relativeVelocity = relativeVelocity;
    }
}
