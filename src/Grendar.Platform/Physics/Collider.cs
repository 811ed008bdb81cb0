using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// Base of every collider. Switching <c>enabled</c> off removes it from the simulation at once, so it
/// reports no further contacts. A trigger reports entering bodies and has no physical response.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 center;

    /// <summary>The nearest rigid body at or above this object, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
}
