using System;
using System.Globalization;
using BenchmarkDotNet.Running;

namespace Grendar.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Grendar.Bench -- --filter '*'</c> runs the micro benchmarks
/// (BenchmarkDotNet's own options apply; <c>--job short</c> for a quick look).
/// <c>-- battle [frames] [seed] [circle]</c> runs the headless battle throughput (default 36000 frames,
/// seed 1, circle 5); <c>-- allocs [frames] [seed] [circle]</c> samples which types the same run allocates;
/// <c>-- stress [enemies]</c> the scaling run up to that many enemy tanks (default 1000).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "battle")
            return BattleRun.Run(Arg(args, 1, 36000), Arg(args, 2, 1), Arg(args, 3, 5));
        if (args.Length > 0 && args[0] == "allocs")
            return AllocationRun.Run(Arg(args, 1, 36000), Arg(args, 2, 1), Arg(args, 3, 5));
        if (args.Length > 0 && args[0] == "stress")
            return StressRun.Run(Arg(args, 1, 1000));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int Arg(string[] args, int i, int fallback)
        => args.Length > i && int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
