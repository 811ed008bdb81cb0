using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// Every tunable of the physics layer in one place. A scene's <see cref="PhysicsWorld"/> copies
/// <see cref="Default"/> when it is created; change <see cref="PhysicsWorld.Settings"/> to tune one world.
/// </summary>
public sealed class PhysicsSettings
{
    /// <summary>The values new worlds start from.</summary>
    public static PhysicsSettings Default { get; } = new();

    public Vector3 gravity = new(0f, -9.81f, 0f);
    /// <summary>Longest simulated step; an engine fixed step longer than this is split into equal parts.</summary>
    public float step = 0.02f;
    public int solverIterations = 6;
    public int relaxationIterations = 4;
    public int substeps = 1;
    /// <summary>Bodies at rest stop being simulated until something touches them.</summary>
    public bool allowSleeping = true;
    /// <summary>Gap under which two shapes count as touching for contact and trigger events.</summary>
    public float contactOffset = 0.01f;
    /// <summary>
    /// A dynamic body that moves more than this fraction of its own smallest size in one step gets
    /// continuous collision for that step, so fast shells cannot pass through a tank or a hill.
    /// </summary>
    public float continuousMotionRatio = 0.25f;
    /// <summary>A script move of a kinematic body longer than this in one step is a teleport, not a push.</summary>
    public float teleportDistance = 10f;
    /// <summary>Bodies whose objects are parent and child never collide (a missile carried on its tank's rail).</summary>
    public bool ignoreCollisionsWithinHierarchy = true;
    /// <summary>Whether ray casts and overlap queries report trigger volumes.</summary>
    public bool queriesHitTriggers;
    public float defaultFriction = 0.4f;

    public PhysicsSettings Clone() => (PhysicsSettings)MemberwiseClone();
}
