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

/// <summary>
/// What a behaviour learns when its object starts touching another: the other party and the contact
/// points. The physics world fills one instance again for every callback, so that contacts cost no
/// allocation: read it during the call and copy what must be kept.
/// </summary>
public sealed class Collision
{
    public Collider collider { get; private set; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody { get; private set; }
    public ContactPoint[] contacts { get; private set; }
    public Vector3 relativeVelocity { get; private set; }

    public Collision(Collider other, Rigidbody? otherBody, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        collider = other;
        rigidbody = otherBody;
        this.contacts = contacts;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>Refills a reused instance with a single contact point.</summary>
    internal void Set(Collider other, Rigidbody? otherBody, in ContactPoint contact, Vector3 relativeVelocity)
    {
        collider = other;
        rigidbody = otherBody;
        if (contacts.Length != 1) contacts = new ContactPoint[1];
        contacts[0] = contact;
        this.relativeVelocity = relativeVelocity;
    }
}
