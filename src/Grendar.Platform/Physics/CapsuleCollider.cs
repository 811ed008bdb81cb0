using System;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Grendar.Platform;

/// <summary>
/// A capsule of <see cref="radius"/> and total <see cref="height"/> (caps included) lying along the
/// object's axis <see cref="direction"/> (0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
    public int direction { get => _direction; set { _direction = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateShape()
        => _radius > 0 ? new CapsuleShape(_radius, MathF.Max(0f, _height - 2f * _radius)) : null;

    // Jitter's capsule lies along y; turn it onto the chosen axis.
    internal override Quaternion ShapeRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override float MinExtent(Vector3 scale) => 2f * _radius * MaxAbs(scale);
}
