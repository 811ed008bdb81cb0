using System;
using System.Diagnostics;
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Bench;

/// <summary>
/// Scaling: a battle with N enemy tanks placed on a grid over the battlefield (the spawner held back),
/// for N doubling up to the given count. Prints the frame cost, its physics part and the rest, each
/// also per tank: with indexed lookups and no quadratic paths the per-tank figures stay level.
/// </summary>
public static class StressRun
{
    private const int Warmup = 60, Measured = 300;

    public static int Run(int maxEnemies)
    {
        Console.WriteLine($"stress: enemy tanks on a grid, {Measured} frames after {Warmup}; us per frame (per tank)");
        Console.WriteLine("  tanks   objects      frame            physics          everything else  end of frame        destroys/frame (ns each)");
        int errors = 0;
        // A first pass that is thrown away: the runtime optimises hot code after it has run a while.
        Measure(maxEnemies, null, out _, out _);
        for (int n = Math.Max(maxEnemies / 8, 1); n <= maxEnemies; n *= 2)
        {
            var plain = Measure(n, null, out int objects, out _);
            var profile = new FrameProfile();
            Measure(n, profile, out _, out double destroys);
            double physics = 0, endOfFrame = 0, all = profile.TotalMilliseconds;
            foreach (var (k, e) in profile.Entries)
            {
                if (k.Kind == typeof(PhysicsWorld)) physics += e.Milliseconds;
                if (k.Kind == typeof(Engine) && k.Phase == FramePhase.EndOfFrame) endOfFrame += e.Milliseconds;
            }
            // Destroys and their index upkeep: the engine's own share, measured directly.
            double endUs = endOfFrame / profile.Frames * 1000;
            // The profiled pass splits the time; the plain pass gives the total without clock reads.
            double frameUs = plain * 1000, physicsUs = frameUs * physics / all, restUs = frameUs - physicsUs;
            Console.WriteLine($"  {n,5} {objects,9} {frameUs,9:0} ({frameUs / n,5:0.00}) {physicsUs,9:0} ({physicsUs / n,5:0.00}) {restUs,9:0} ({restUs / n,5:0.00}) {endUs,6:0.0} ({endUs * 1000 / n,5:0.0} ns) {destroys,8:0.0} ({(destroys > 0 ? endUs * 1000 / destroys : 0),5:0})");
            errors += Log.ErrorCount + Log.ExceptionCount;
            var rows = new System.Collections.Generic.List<System.Collections.Generic.KeyValuePair<FrameProfile.Key, FrameProfile.Entry>>(profile.Entries);
            rows.Sort((a, b) => b.Value.Ticks.CompareTo(a.Value.Ticks));
            var top = new System.Text.StringBuilder("        largest: ");
            for (int i = 0; i < rows.Count && i < 5; i++)
                top.Append($"{(rows[i].Key.Kind == typeof(Engine) ? "(engine)" : rows[i].Key.Kind.Name)}.{rows[i].Key.Phase} {rows[i].Value.Milliseconds / profile.Frames * 1000:0} us  ");
            Console.WriteLine(top.ToString());
        }
        return errors == 0 ? 0 : 1;
    }

    /// <summary>Mean milliseconds per measured frame; <paramref name="destroys"/>: objects destroyed per measured frame.</summary>
    private static double Measure(int enemies, FrameProfile? profile, out int objects, out double destroys)
    {
        using var battle = new BattleFixture(seed: 1, circle: 1, autopilot: false);
        var sc = battle.Player.GetComponent<SceneControl>()!;
        Place(sc, enemies);
        battle.Step(Warmup);
        battle.Engine.Profile = profile;
        long destroyed0 = battle.Engine.ObjectsDestroyed;
        long t0 = Stopwatch.GetTimestamp();
        battle.Step(Measured);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Measured;
        destroys = (battle.Engine.ObjectsDestroyed - destroyed0) / (double)Measured;
        battle.Engine.Profile = null;
        objects = battle.Engine.LiveObjectCount;
        return ms;
    }

    private static void Place(SceneControl sc, int enemies)
    {
        // The spawner adds a wave only when the field is empty: count the grid as its wave.
        sc.enemyNumNowInThisWave = int.MaxValue / 2;
        var template = sc.enemy ?? throw new InvalidOperationException("the spawner has no enemy template");
        const float spacing = 14f;
        int placed = 0;
        for (float z = sc.zMin + 10; z < sc.zMax - 10 && placed < enemies; z += spacing)
        for (float x = sc.xMin + 10; x < sc.xMax - 10 && placed < enemies; x += spacing)
        {
            if (!sc.PositiionIsOk(x, z) || MathF.Abs(x) + MathF.Abs(z) < 30) continue;
            var go = EngineObject.Instantiate(template, new Vector3(x, 0.132f, z), Euler.Yaw(GameRandom.Range(0, 35) * 10));
            go.GetComponent<Enemy>()?.SetEnemy(20, 60, 1);
            placed++;
        }
        if (placed < enemies) Console.WriteLine($"  (only {placed} grid points free for {enemies} tanks)");
    }
}
