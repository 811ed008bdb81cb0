/*
 * Supplies a box's collision shape, unscaled, and its thinnest edge under a given scale; setting
 * the size calls ShapeChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Grendar.Platform;

/// <summary>A box of <see cref="size"/> (full edge lengths) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    /// <summary>
    /// A zero, negative or NaN edge gives null instead of a BoxShape.
    /// </summary>
    internal override RigidBodyShape? CreateShape()
        => _size.X > 0 && _size.Y > 0 && _size.Z > 0 ? new BoxShape(_size.X, _size.Y, _size.Z) : null;

    internal override float MinExtent(Vector3 scale)
    {
        // Abs keeps a mirrored scale from giving negative edges: size (2, 1, 4) at scale (-1, 3,
        // 1) gives (2, 3, 4), so 2.
        var s = _size * Abs(scale);
        return System.MathF.Min(s.X, System.MathF.Min(s.Y, s.Z));
    }
}
