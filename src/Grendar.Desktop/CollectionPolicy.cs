using System;

namespace Grendar.Desktop;

/// <summary>
/// The host's policy for the managed heap: a full collection every <see cref="Interval"/> seconds of
/// play, made between two frames. Shells, effects and wrecks leave a few hundred bytes of garbage per
/// frame, and left alone the runtime lets tens of megabytes of it, much promoted to the old generation
/// by the few collections it makes, build up over the first half hour. The collection sweeps without
/// compacting (compacting needs room for a second copy of what survives, which shows as a peak of
/// resident memory); a full collection of a game heap of about 8 MB takes 1.5–3 ms, well inside a frame.
/// </summary>
public sealed class CollectionPolicy
{
    /// <summary>Seconds of play between two collections; 0 switches them off.</summary>
    public float Interval { get; init; } = 60f;
    /// <summary>Full collections made so far.</summary>
    public int Collections { get; private set; }
    private double _next = -1;

    /// <summary>Called after each frame with the seconds of play so far; collects when one is due.</summary>
    public void AfterFrame(double playSeconds)
    {
        float every = Interval;
        if (!(every > 0f)) return;
        if (_next < 0) { _next = playSeconds + every; return; }
        if (playSeconds < _next) return;
        _next = playSeconds + every;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
        Collections++;
    }
}
