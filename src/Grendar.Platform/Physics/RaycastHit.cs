using System.Numerics;

namespace Grendar.Platform;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    public readonly Vector3 point;
    /// <summary>Surface normal at the hit; zero when the ray started inside the collider.</summary>
    public readonly Vector3 normal;
    public readonly float distance;
    public readonly Collider collider;
    public readonly Rigidbody? rigidbody;

    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider, Rigidbody? rigidbody)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
        this.rigidbody = rigidbody;
    }

    public Transform transform => collider.transform;
    public GameObject gameObject => collider.gameObject;
}
