using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Grendar.Platform;

/// <summary>A Jitter shape that knows which collider it was made for, so filters need no lookup.</summary>
internal interface IColliderShape
{
    ColliderPart Part { get; }
}

/// <summary>A convex shape placed (and scaled) in its body's space.</summary>
internal sealed class PlacedShape : TransformedShape, IColliderShape
{
    public ColliderPart Part { get; }

    public PlacedShape(ColliderPart part, RigidBodyShape shape, in JVector translation, in JMatrix transform)
        : base(shape, translation, transform) => Part = part;
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    public ColliderPart Part { get; }

    public MeshTriangleShape(ColliderPart part, TriangleMesh mesh, int index) : base(mesh, index) => Part = part;
}
