using System;
using System.Runtime.CompilerServices;

namespace Grendar.Platform;

/// <summary>
/// Pins the runtime's process-wide seed of <see cref="HashCode"/>. The physics library keeps its
/// broad-phase pairs in an open-addressing set hashed with <see cref="HashCode"/>, and new contacts
/// are solved in the order that set is walked; with the runtime's random seed two processes given the
/// same game seed drift apart after a few thousand frames. A seeded run pins the seed once, first
/// thing in the process, so that it repeats exactly.
/// </summary>
public static class HashSeed
{
    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    private static extern ref uint RuntimeSeed(HashCode owner);

    /// <summary>
    /// Sets the seed. Call it before anything has been hashed with <see cref="HashCode"/>: values
    /// stored in hash tables earlier would no longer be found. Returns false (and changes nothing) when
    /// this runtime keeps the seed elsewhere.
    /// </summary>
    public static bool Pin(int seed)
    {
        try
        {
            RuntimeSeed(default) = unchecked((uint)seed * 2654435761u + 0x9E3779B9u);
            return true;
        }
        catch (Exception e) when (e is MissingFieldException or MemberAccessException)
        {
            return false;
        }
    }
}
