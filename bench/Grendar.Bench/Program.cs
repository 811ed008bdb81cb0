using Grendar.Platform;
using System;
using System.Globalization;
using BenchmarkDotNet.Running;

namespace Grendar.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Grendar.Bench -- all</c> runs everything: the battle
/// throughput, the stress table and every micro benchmark (BenchmarkDotNet's short job).
/// One part at a time:
/// <c>-- battle [frames] [seed] [circle]</c> the headless battle throughput (default 36000 frames, seed 1, circle 5);
/// <c>-- allocs [frames] [seed] [circle]</c> which types the same run allocates;
/// <c>-- quiet [frames] [seed] [circle]</c> what allocates in frames that create and destroy nothing;
/// <c>-- memory [frames] [seed] [circle]</c> memory every six minutes of a long battle (default one hour at circle 1);
/// <c>-- stress [enemies] [rounds]</c> the scaling run up to that many enemy tanks, sizes interleaved (default 1000, 3 rounds);
/// <c>-- stress-once [enemies] [driving 1|0]</c> one stress battle and nothing else, for counting its instructions under a
/// tool such as callgrind (the process's count less that of a battle with 0 tanks is the tanks' work);
/// <c>-- hitch [frames] [seed] [circle]</c> the first frames of a fresh battle one by one, with what took the slow ones (default 60, seed 1, circle 5);
/// <c>-- versus [rounds]</c> the game's window against a bare Raylib-cs program with the same load, under a display (default 3 rounds);
/// <c>-- simulation [frames] [rounds]</c> the engine's physics step against the physics library's own step in a busy battle (default 7200 frames, 5 seeds);
/// <c>-- report [rounds]</c> every goal (versus, simulation, stress) in interleaved pairs, printed as one Markdown table and written into docs/PERFORMANCE.md, under a display (default 5 rounds);
/// <c>-- sound [plays]</c> bytes allocated per pooled button sound after warm-up (default 10000 plays);
/// anything else goes to BenchmarkDotNet (<c>--filter '*'</c>, <c>--job short</c>, ...).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // One fixed hash seed: a seeded battle then plays the same in every run of the bench.
        HashSeed.Pin(1);
        string mode = args.Length > 0 ? args[0] : "";
        switch (mode)
        {
            case "battle": return BattleRun.Run(Arg(args, 1, 36000), Arg(args, 2, 1), Arg(args, 3, 5));
            case "memory": return MemProbe.Run(Arg(args, 1, 216000), Arg(args, 2, 1), Arg(args, 3, 1));
            case "quiet": return QuietProbe.Run(Arg(args, 1, 36000), Arg(args, 2, 1), Arg(args, 3, 5));
            case "allocs": return AllocationRun.Run(Arg(args, 1, 36000), Arg(args, 2, 1), Arg(args, 3, 5));
            case "stress": return StressRun.Run(Arg(args, 1, 1000), Arg(args, 2, 3));
            case "stress-once": return StressRun.Once(Arg(args, 1, 1000), Arg(args, 2, 1) != 0);
            case "hitch": return HitchProbe.Run(Arg(args, 1, 60), Arg(args, 2, 1), Arg(args, 3, 5));
            case "versus": return VersusRun.Run(Arg(args, 1, 3));
            case "sound": return SoundBench.Run(Arg(args, 1, 10000));
            case "simulation": return SimulationRun.Run(Arg(args, 1, 7200), Arg(args, 2, 5));
            case "report": return PerformanceReport.Run(Arg(args, 1, 5));
            case "all":
            {
                int code = BattleRun.Run(36000, 1, 5);
                code |= StressRun.Run(1000, 3);
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(new[] { "--filter", "*", "--job", "short" });
                return code;
            }
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }

    private static int Arg(string[] args, int i, int fallback)
        => args.Length > i && int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
