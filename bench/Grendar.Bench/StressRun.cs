using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Bench;

/// <summary>
/// Scaling: a battle with N enemy tanks (the spawner held back), for N doubling from an eighth of the
/// given count up to it. The tanks stand on points of one grid over the whole battlefield, a seeded
/// shuffle of it taken from the front, so every size has the same share of tanks near the player (the
/// ones that turn, aim and shoot) and the same spread over the field; filling the grid row by row had
/// put the small sizes all far away and the large ones around the player, so the large ones did more
/// work per tank. The sizes run interleaved, each round in a rotated order, so that machine noise
/// meets all alike; the table gives medians over the rounds and the exact counts each size had. The
/// figures per tank are over the same battle with no enemy tank (run in the rotation too), so the
/// player's tank, the ground and the interface, the same at every size, do not make the small sizes
/// look dear per tank.
/// <para>Driving at the enemies' speed, the tanks crowd toward the player and bump into each other: a
/// bump sends a tank into its near cycle (turning, aiming, shooting) and each pair of tanks close
/// together is one more contact test in every physics step, so the work per tank grows with the
/// field's density, which a fixed field raises with the count. Holding their place (speed 0: they
/// still turn toward the player, aim and shoot, and are hit), the tanks keep the same work per tank
/// at every size, which is what measures the engine's scaling.</para>
/// </summary>
public static class StressRun
{
    private const int Warmup = 60, Measured = 300;

    private sealed class Size
    {
        public int Tanks, Objects, Bodies, Near, Shells;
        public long Destroyed;
        public readonly List<double> FrameUs = new(), PhysicsUs = new(), LibraryUs = new(), EndUs = new();
        public string Largest = "", Library = "";
    }

    /// <summary>The per-tank goal: the largest size's cost per tank per frame (over the empty battle of the round) against the smallest's, one pair a round.</summary>
    public static Goal? Measure(int maxEnemies, int rounds, bool driving, out string table, out int errors)
    {
        var sizes = new List<Size> { new() { Tanks = 0 } };
        for (int n = Math.Max(maxEnemies / 8, 1); n <= maxEnemies; n *= 2) sizes.Add(new Size { Tanks = n });
        errors = 0;
        // A first pass that is thrown away: the first run of every path compiles it.
        Run(sizes[^1].Tanks, driving, null, out _, out _);
        for (int r = 0; r < rounds; r++)
        {
            for (int i = 0; i < sizes.Count; i++)
            {
                var s = sizes[(i + r) % sizes.Count];
                double plain = Run(s.Tanks, driving, null, out var counts, out double libraryUs);
                var profile = new FrameProfile();
                Run(s.Tanks, driving, profile, out _, out _);
                double physics = 0, endOfFrame = 0, all = profile.TotalMilliseconds;
                foreach (var (k, e) in profile.Entries)
                {
                    if (k.Kind == typeof(PhysicsWorld)) physics += e.Milliseconds;
                    if (k.Kind == typeof(Engine) && k.Phase == FramePhase.EndOfFrame) endOfFrame += e.Milliseconds;
                }
                // The profiled pass splits the time; the plain pass gives the total without clock reads.
                s.FrameUs.Add(plain * 1000);
                s.PhysicsUs.Add(plain * 1000 * physics / all);
                s.EndUs.Add(endOfFrame / profile.Frames * 1000);
                s.LibraryUs.Add(libraryUs);
                (s.Objects, s.Bodies, s.Near, s.Shells, s.Destroyed) = counts;
                s.Largest = Largest(profile);
                s.Library = _library;
                errors += Log.ErrorCount + Log.ExceptionCount;
            }
        }
        var t = new StringBuilder();
        t.AppendLine(F($"stress: enemy tanks spread over the field, {(driving ? "driving" : "holding their place")}, {Measured} frames after {Warmup}, {rounds} interleaved rounds; medians, us per frame (per tank)"));
        t.AppendLine("  tanks   objects  bodies  near  shells  destroyed      frame            physics          library step     everything else  end of frame");
        var b = sizes[0];
        double f0 = Goal.Median(b.FrameUs), p0 = Goal.Median(b.PhysicsUs), l0 = Goal.Median(b.LibraryUs), e0 = Goal.Median(b.EndUs);
        foreach (var s in sizes)
        {
            double f = Goal.Median(s.FrameUs), p = Goal.Median(s.PhysicsUs), l = Goal.Median(s.LibraryUs), e = Goal.Median(s.EndUs), n = s.Tanks;
            string Per(double x, double x0, double scale) => n == 0 ? "    -" : ((x - x0) / n * scale).ToString("0.00", CultureInfo.InvariantCulture).PadLeft(5);
            t.AppendLine(F($"  {s.Tanks,5} {s.Objects,9} {s.Bodies,7} {s.Near,5} {s.Shells,7} {s.Destroyed,10} {f,9:0} ({Per(f, f0, 1)}) {p,9:0} ({Per(p, p0, 1)}) {l,9:0} ({Per(l, l0, 1)}) {f - p,9:0} ({Per(f - p, f0 - p0, 1)}) {e,6:0.0} ({Per(e, e0, 1000)} ns)"));
            t.AppendLine("        largest: " + s.Largest);
            t.AppendLine("        the library's stages: " + s.Library);
        }
        t.Append("  per tank: over the battle with no enemy tank (the first row); physics: the physics world's share of the profiled frame applied to the plain frame; library step: the physics library's own step within it per frame, clocked in the plain pass; objects, bodies: live at the end; near: tanks within their near range of the player at the end; shells: in flight at the end; destroyed: objects in the measured frames");
        table = t.ToString();
        if (sizes.Count < 3) return null;
        var goal = new Goal(F($"cost per tank per frame over the empty battle, headless, {sizes[^1].Tanks:N0} enemy tanks {(driving ? "driving" : "holding their place")}"), "us", F($"{sizes[1].Tanks} tanks"), 1.2);
        for (int r = 0; r < rounds; r++)
            goal.Add((sizes[^1].FrameUs[r] - b.FrameUs[r]) / sizes[^1].Tanks, (sizes[1].FrameUs[r] - b.FrameUs[r]) / sizes[1].Tanks);
        return goal;
    }

    public static int Run(int maxEnemies, int rounds)
    {
        var driving = Measure(maxEnemies, rounds, true, out string drivingTable, out int errors);
        var standing = Measure(maxEnemies, rounds, false, out string standingTable, out int more);
        Console.WriteLine(drivingTable);
        Console.WriteLine(standingTable);
        Console.WriteLine(Goal.MarkdownHeader);
        foreach (var goal in new[] { driving, standing }) if (goal is not null) Console.WriteLine(goal.MarkdownRow());
        return errors + more == 0 ? 0 : 1;
    }

    /// <summary>One battle of the given size, with nothing measured: its work, counted from outside.</summary>
    public static int Once(int enemies, bool driving)
    {
        double ms = Run(enemies, driving, null, out var c, out _);
        Console.WriteLine(F($"{enemies} tanks {(driving ? "driving" : "holding their place")}: {ms * 1000:0} us per frame, {c.objects} objects, {c.destroyed} destroyed"));
        return Log.ErrorCount + Log.ExceptionCount == 0 ? 0 : 1;
    }

    private static string Largest(FrameProfile profile)
    {
        var rows = new List<KeyValuePair<FrameProfile.Key, FrameProfile.Entry>>(profile.Entries);
        rows.Sort((a, b) => b.Value.Ticks.CompareTo(a.Value.Ticks));
        var top = new StringBuilder();
        for (int i = 0; i < rows.Count && i < 5; i++)
            top.Append(F($"{(rows[i].Key.Kind == typeof(Engine) ? "(engine)" : rows[i].Key.Kind.Name)}.{rows[i].Key.Phase} {rows[i].Value.Milliseconds / profile.Frames * 1000:0} us  "));
        return top.ToString();
    }

    /// <summary>Mean milliseconds per measured frame, and what the battle held.</summary>
    private static double Run(int enemies, bool driving, FrameProfile? profile, out (int objects, int bodies, int near, int shells, long destroyed) counts, out double libraryUs)
    {
        using var battle = new BattleFixture(seed: 1, circle: 1, autopilot: false);
        var sc = battle.Player.GetComponent<SceneControl>()!;
        Place(sc, enemies, driving ? 20 : 0);
        battle.Step(Warmup);
        battle.Engine.Profile = profile;
        long destroyed0 = battle.Engine.ObjectsDestroyed;
        var world = battle.Engine.ActiveScene.FindSystem<PhysicsWorld>();
        long library0 = world?.LibraryStepTicks ?? 0;
        var phases = new double[(int)Jitter2.World.Timings.Last];
        long t0 = Stopwatch.GetTimestamp();
        if (profile is null) battle.Step(Measured);
        else
        {
            // The library times the stages of its last step: summed over the frames of one step each.
            for (int i = 0; i < Measured; i++)
            {
                int steps = world?.StepCount ?? 0;
                battle.Frame();
                if (world is not null && world.StepCount == steps + 1)
                    for (int k = 0; k < phases.Length; k++) phases[k] += world.Jitter.DebugTimings[k];
            }
            var order = new List<int>();
            for (int k = 0; k < phases.Length; k++) order.Add(k);
            order.Sort((a, b) => phases[b].CompareTo(phases[a]));
            var sb = new StringBuilder();
            for (int i = 0; i < 4; i++) sb.Append(F($"{(Jitter2.World.Timings)order[i]} {phases[order[i]] * 1000 / Measured:0} us  "));
            _library = sb.ToString();
        }
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Measured;
        libraryUs = ((world?.LibraryStepTicks ?? 0) - library0) * 1e6 / Stopwatch.Frequency / Measured;
        battle.Engine.Profile = null;
        int near = 0;
        foreach (var go in GameObject.FindGameObjectsWithTag(BattleNames.TagEnemy))
            if (go.GetComponent<EnemyTankBase>() is { } e && e.dis >= 0 && e.dis <= e.WalkStrightDis) near++;
        counts = (battle.Engine.LiveObjectCount, world?.BodyCount ?? 0, near,
            GameObject.FindGameObjectsWithTag(BattleNames.TagEnemyBullet).Length, battle.Engine.ObjectsDestroyed - destroyed0);
        return ms;
    }

    private static void Place(SceneControl sc, int enemies, float speed)
    {
        // The spawner adds a wave only when the field is empty: count the tanks as its wave.
        sc.enemyNumNowInThisWave = int.MaxValue / 2;
        var template = sc.enemy ?? throw new InvalidOperationException("the spawner has no enemy template");
        const float spacing = 14f;
        var points = new List<Vector2>();
        for (float z = sc.zMin + 10; z < sc.zMax - 10; z += spacing)
        for (float x = sc.xMin + 10; x < sc.xMax - 10; x += spacing)
            if (sc.PositiionIsOk(x, z) && MathF.Abs(x) + MathF.Abs(z) >= 30) points.Add(new Vector2(x, z));
        // One shuffle for every size, so each size's tanks are the next one's first half.
        var rng = new Random(7);
        for (int i = points.Count - 1; i > 0; i--) { int j = rng.Next(i + 1); (points[i], points[j]) = (points[j], points[i]); }
        if (points.Count < enemies) Console.WriteLine($"  (only {points.Count} grid points free for {enemies} tanks)");
        for (int i = 0; i < enemies && i < points.Count; i++)
        {
            var go = EngineObject.Instantiate(template, new Vector3(points[i].X, 0.132f, points[i].Y), Euler.Yaw(GameRandom.Range(0, 35) * 10));
            go.GetComponent<Enemy>()?.SetEnemy(speed, 60, 1);
        }
    }

    private static string _library = "";

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
