using System;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Grendar.Platform;

/// <summary>An upright cylinder (along the object's y axis) of <see cref="radius"/> and <see cref="height"/>.</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 1f;

    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateShape() => _radius > 0 && _height > 0 ? new CylinderShape(_height, _radius) : null;

    internal override float MinExtent(Vector3 scale)
        => MathF.Min(2f * _radius * MaxAbs(scale), _height * MathF.Abs(scale.Y));
}
