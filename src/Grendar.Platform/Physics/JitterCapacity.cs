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
/// creates it; the arbiter and island pools are filled for the same reason. These are the library's
/// private fields: if a version renames them, the hints switch themselves off and nothing else changes.
/// </summary>
internal static class JitterCapacity
{
    public const int PerBody = 8;
    public const int PerWorld = 64;

    private const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic;

    private static bool _off;

    /// <summary>False once a hint has failed (a library version with other internals).</summary>
    public static bool Active => !_off;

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

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdShapes")]
    private static extern ref List<Jitter2.Collision.Shapes.RigidBodyShape> CcdShapes(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "tempList")]
    private static extern ref List<IDynamicTreeProxy> TreeScratch(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    public static void Reserve(RigidBody body)
    {
        if (_off) return;
        Try(body, static body =>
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
        Try(world, static world =>
        {
            CcdBodies(world)?.EnsureCapacity(PerWorld);
            CcdBodySet(world)?.EnsureCapacity(PerWorld);
            CcdContacts(world)?.EnsureCapacity(PerWorld);
            CcdPairs(world)?.EnsureCapacity(PerWorld);
            CcdShapes(world)?.EnsureCapacity(PerWorld);
            DispatchArbiters(world)?.EnsureCapacity(PerWorld);
            RetiredArbiters(world)?.EnsureCapacity(PerWorld);
            FreeNodes(world.DynamicTree)?.EnsureCapacity(PerWorld * 4);
            TreeScratch(world.DynamicTree)?.EnsureCapacity(PerWorld);
            InactivateIslands(world)?.EnsureCapacity(PerWorld);
            // The pools start empty: fill them so that a new touch or a split island takes a ready one.
            var arbiters = ArbiterPool(world);
            if (arbiters is not null)
            {
                arbiters.EnsureCapacity(PerWorld * 2);
                while (arbiters.Count < PerWorld) arbiters.Push(new Arbiter());
            }
            var islands = IslandPool(world);
            if (islands is not null)
            {
                islands.EnsureCapacity(PerWorld * 2);
                while (islands.Count < PerWorld / 2)
                {
                    var island = new Island();
                    IslandBodies(island)?.EnsureCapacity(PerBody);
                    islands.Push(island);
                }
            }
            ReserveInternals(world);
        });
    }

    /// <summary>The sweep queries (one per fast shape, kept for reuse) and the contact table's shards.</summary>
    private static void ReserveInternals(World world)
    {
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
        GrowEmptyBag(worldType.GetField("deferredArbiters", Inside)?.GetValue(world));
        GrowEmptyBag(typeof(DynamicTree).GetField("movedProxies", Inside)?.GetValue(world.DynamicTree));
        var arbiters = worldType.GetField("arbiters", Inside)?.GetValue(world);
        if (arbiters?.GetType().GetField("dictionaries", Inside)?.GetValue(arbiters) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var d in shards) d.EnsureCapacity(PerWorld);
    }

    /// <summary>Gives a still empty bag (the library's growable array) a bigger array, as a larger initial size would.</summary>
    private static void GrowEmptyBag(object? bag)
    {
        if (bag is null) return;
        var type = bag.GetType();
        var array = type.GetField("array", Inside);
        var counter = type.GetField("counter", Inside);
        if (array?.GetValue(bag) is not Array items || counter?.GetValue(bag) is not int n || n != 0) return;
        if (items.Length >= PerWorld) return;
        array.SetValue(bag, Array.CreateInstance(items.GetType().GetElementType()!, PerWorld));
    }

    // The state goes in as an argument so that the hint made for every new body allocates no closure.
    private static void Try<T>(T state, Action<T> reserve)
    {
        try { reserve(state); }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException or MemberAccessException
                                       or TargetInvocationException or ArgumentException or InvalidCastException)
        {
            _off = true;
            Log.Info($"physics: capacity hints off ({e.GetType().Name}: {e.Message})");
        }
    }
}
