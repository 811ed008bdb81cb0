using System.Numerics;

namespace Grendar.Platform;

/// <summary>A simulated body: dynamic, or kinematic while <see cref="isKinematic"/> is set.</summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public Vector3 velocity;
    public Vector3 angularVelocity;
}
