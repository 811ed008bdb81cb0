using System;
using System.Diagnostics;
using Grendar.Platform;

namespace Grendar.TestSupport;

/// <summary>
/// Steps an engine's frames for a test. While work started elsewhere (a request, a file write, an ad
/// network's callback) is under way and nothing has come back, it waits for the outcome instead of
/// stepping, so the game time that passes does not depend on how fast this machine answers. The
/// bounds only end a hang; no step is ever decided by the clock.
/// </summary>
internal static class FrameStepper
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(50);

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="done"/> holds; false when it never did.</summary>
    public static bool Until(Engine engine, Func<bool> done, float dt, double hangSeconds = 30)
    {
        var hang = Stopwatch.StartNew();
        while (!done())
        {
            if (hang.Elapsed.TotalSeconds > hangSeconds) return false;
            if (!WaitForOutcome(engine)) continue;
            engine.Frame(dt);
        }
        return true;
    }

    /// <summary>
    /// Steps <paramref name="frames"/> frames, then on until nothing is posted or under way for three frames
    /// in a row: whatever the world would still do on its own has been done.
    /// </summary>
    public static void Quiet(Engine engine, int frames, float dt, double hangSeconds = 30)
    {
        for (int i = 0; i < frames; i++) engine.Frame(dt);
        var hang = Stopwatch.StartNew();
        for (int quiet = 0; quiet < 3;)
        {
            if (hang.Elapsed.TotalSeconds > hangSeconds) throw new TimeoutException($"still busy after {hangSeconds} s: {engine.MainThread.UnderWay} under way");
            if (!WaitForOutcome(engine)) continue;
            engine.Frame(dt);
            quiet = engine.MainThread.Quiet ? quiet + 1 : 0;
        }
    }

    // True when a frame is due: something was posted, or nothing more is coming.
    private static bool WaitForOutcome(Engine engine)
        => engine.MainThread.Count > 0 || engine.MainThread.UnderWay == 0 || engine.MainThread.WaitForOutcome(Poll);
}
