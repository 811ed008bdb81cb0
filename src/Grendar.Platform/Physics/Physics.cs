using System.Collections.Generic;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>Queries against the active scene's physics world. With no world yet, nothing is hit.</summary>
public static class Physics
{
    private static PhysicsWorld? World => Engine.CurrentOrNull?.ActiveScene.FindSystem<PhysicsWorld>();

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var w = World;
        if (w is null) { hit = default; return false; }
        return w.Raycast(origin, direction, out hit, maxDistance);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity)
        => Raycast(origin, direction, out _, maxDistance);

    /// <summary>Non-allocating: clears and fills <paramref name="results"/>; returns the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        var w = World;
        if (w is null) { results.Clear(); return 0; }
        return w.OverlapSphere(center, radius, results);
    }

    /// <summary>Keeps two switched-on colliders from touching each other (a shell and the tank firing it).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a.part is null || b.part is null || a.part.world != b.part.world)
        {
            Log.Error($"IgnoreCollision: '{a.gameObject.name}' and '{b.gameObject.name}' are not both in one physics world");
            return;
        }
        a.part.world.IgnoreCollision(a, b, ignore);
    }
}
