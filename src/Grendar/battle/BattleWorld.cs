using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>The extent of the battle world, for removing things that leave it.</summary>
public static class BattleWorld
{
    /// <summary>Below this height an object has fallen out of the world.</summary>
    public const float FloorY = -20f;
    /// <summary>Beyond this margin around the battlefield rectangle an object has flown away.</summary>
    public const float Margin = 150f;
    public const float XMin = -280, XMax = 260, ZMin = -300, ZMax = 300;

    /// <summary>Stops drawing everything under <paramref name="visuals"/> and switches off <paramref name="root"/>'s collider, so a spent shot is unseen and touches nothing more.</summary>
    public static void HideAndDisarm(GameObject root, GameObject visuals)
    {
        foreach (var r in visuals.GetComponentsInChildren<MeshRenderer>(true)) r.enabled = false;
        var col = root.GetComponent<Collider>();
        if (col is not null) col.enabled = false;
    }

    public static bool HasLeft(Vector3 p)
        => p.Y < FloorY || p.Y > 400f || p.X < XMin - Margin || p.X > XMax + Margin || p.Z < ZMin - Margin || p.Z > ZMax + Margin;
}
