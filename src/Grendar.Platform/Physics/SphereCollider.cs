/*
 * Gives the collider a sphere shape built from its radius; every radius assignment calls
 * ShapeChanged, even with an equal value.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Grendar.Platform;

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>
    /// A zero, negative or NaN radius yields null.
    /// </summary>
    internal override RigidBodyShape? CreateShape() => _radius > 0 ? new SphereShape(_radius) : null;

    internal override float MinExtent(Vector3 scale) => 2f * _radius * MaxAbs(scale);
}
