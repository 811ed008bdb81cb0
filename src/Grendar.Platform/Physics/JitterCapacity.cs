using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Grendar.Platform;

/// <summary>
/// Room reserved up front in the physics library's own bookkeeping. Jitter grows a body's contact and
/// connection sets, its island's body set and the world's continuous-collision lists on first use, so a
/// body made in one frame allocates again in the later, otherwise quiet frame where it first touches
/// something. Reserving the room when the body (or world) is made moves that cost to the frame that
/// creates it. These are the library's private fields: if a version renames them, the hints switch
/// themselves off and nothing else changes.
/// </summary>
internal static class JitterCapacity
{
    public const int PerBody = 8;
    public const int PerWorld = 64;

    private static bool _off;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodies")]
    private static extern ref List<RigidBody> CcdBodies(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodySet")]
    private static extern ref HashSet<RigidBody> CcdBodySet(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdContacts")]
    private static extern ref List<Arbiter> CcdContacts(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdPairs")]
    private static extern ref Dictionary<ArbiterKey, Arbiter> CcdPairs(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island, bool)> InactivateIslands(World world);

    public static void Reserve(RigidBody body)
    {
        if (_off) return;
        Try(() =>
        {
            Connections(body)?.EnsureCapacity(PerBody);
            Contacts(body)?.EnsureCapacity(PerBody);
            var island = body.Island;
            if (island is not null) IslandBodies(island)?.EnsureCapacity(PerBody);
        });
    }

    public static void Reserve(World world)
    {
        if (_off) return;
        Try(() =>
        {
            CcdBodies(world)?.EnsureCapacity(PerWorld);
            CcdBodySet(world)?.EnsureCapacity(PerWorld);
            CcdContacts(world)?.EnsureCapacity(PerWorld);
            CcdPairs(world)?.EnsureCapacity(PerWorld);
            InactivateIslands(world)?.EnsureCapacity(PerWorld);
            ReserveInternals(world);
        });
    }

    /// <summary>The sweep queries (one per fast shape, kept for reuse) and the contact table's shards.</summary>
    private static void ReserveInternals(World world)
    {
        const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic;
        var worldType = typeof(World);
        if (worldType.GetField("ccdQueries", Inside)?.GetValue(world) is IList queries)
        {
            var queryType = queries.GetType().GetGenericArguments()[0];
            var make = queryType.GetConstructor(Inside | BindingFlags.Public, new[] { worldType });
            var hits = queryType.GetField("Hits", Inside | BindingFlags.Public);
            if (make is not null && hits is not null)
                while (queries.Count < PerWorld)
                {
                    var q = make.Invoke(new object[] { world });
                    if (hits.GetValue(q) is { } list) list.GetType().GetProperty("Capacity")?.SetValue(list, PerBody);
                    queries.Add(q);
                }
        }
        var arbiters = worldType.GetField("arbiters", Inside)?.GetValue(world);
        if (arbiters?.GetType().GetField("dictionaries", Inside)?.GetValue(arbiters) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var d in shards) d.EnsureCapacity(PerWorld);
    }

    private static void Try(Action reserve)
    {
        try { reserve(); }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException or MemberAccessException
                                       or TargetInvocationException or ArgumentException or InvalidCastException)
        {
            _off = true;
            Log.Info($"physics: capacity hints off ({e.GetType().Name}: {e.Message})");
        }
    }
}
