using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Text;
using Grendar.Platform;

namespace Grendar.Bench;

/// <summary>
/// The first frames of a freshly loaded battle, one by one, in a fresh process: each frame's time and,
/// for those over a millisecond, the component kinds and phases that took it. First-use work (code
/// compiled on first call, tables built on first use) shows here as a hitch in an early frame.
/// </summary>
public static class HitchProbe
{
    public static int Run(int frames, int seed, int circle)
    {
        // The second battle in the same process shows what is left once every first use is behind it.
        int code = Pass("first battle", frames, seed, circle);
        return code | Pass("second battle, same process", frames, seed, circle);
    }

    private static int Pass(string what, int frames, int seed, int circle)
    {
        Console.WriteLine(what);
        long t0 = Stopwatch.GetTimestamp();
        using var battle = new BattleFixture(seed, circle);
        Console.WriteLine($"hitch: battle loaded in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} ms (physics warm-up {PhysicsWarmUp.Milliseconds:0} ms of it in the first); first {frames} frames (ms), those over 1 ms");
        var profile = new FrameProfile();
        battle.Engine.Profile = profile;
        double worst = 0;
        int worstFrame = 0;
        var rows = new List<KeyValuePair<FrameProfile.Key, FrameProfile.Entry>>();
        for (int f = 1; f <= frames; f++)
        {
            profile.Clear();
            long s = Stopwatch.GetTimestamp();
            battle.Frame();
            double ms = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
            if (ms > worst) { worst = ms; worstFrame = f; }
            if (ms < 1) continue;
            rows.Clear();
            rows.AddRange(profile.Entries);
            rows.Sort((a, b) => b.Value.Ticks.CompareTo(a.Value.Ticks));
            var line = new StringBuilder($"  frame {f,3}: {ms,7:0.00}  ");
            for (int i = 0; i < rows.Count && i < 4; i++)
                line.Append($"{(rows[i].Key.Kind == typeof(Engine) ? "(engine)" : rows[i].Key.Kind.Name)}.{rows[i].Key.Phase} {rows[i].Value.Milliseconds:0.00}  ");
            Console.WriteLine(line.ToString());
        }
        Console.WriteLine($"  longest: frame {worstFrame}, {worst:0.00} ms");
        return Log.ErrorCount + Log.ExceptionCount == 0 ? 0 : 1;
    }
}
