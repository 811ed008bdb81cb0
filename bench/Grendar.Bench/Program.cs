using BenchmarkDotNet.Running;

namespace Grendar.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench/Grendar.Bench -- --filter '*'</c>
/// (BenchmarkDotNet's own options apply; <c>--job short</c> for a quick look).
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
