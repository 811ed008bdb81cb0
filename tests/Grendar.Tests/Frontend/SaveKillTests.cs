/*
 * Tests that a save survives the death of its process in one piece. Run starts the save loop,
 * waits for its ready line, kills it, reopens the store and compares the slot with Battle(circle),
 * which recomputes the whole expected save from the stored circle. The circle thus serves as the
 * serial number of a save. Several workers do this in parallel, each with its own store file and
 * seed, and the test adds up their results.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Grendar.Frontend;
using Grendar.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Grendar.Tests.Frontend;

/// <summary>
/// A child process saves one slot in a loop and is killed with SIGKILL at random moments; after every
/// kill the slot must read as one whole save (every key of the same battle, "isSaved" set), the newest or
/// an earlier one, never a mix of two.
/// </summary>
public sealed class SaveKillTests
{
    /// <summary>
    /// Together 4 * 50 = 200 kills; the check for progress in the test scales with both numbers.
    /// </summary>
    private const int Workers = 4, KillsPerWorker = 50;
    private readonly ITestOutputHelper _out;

    public SaveKillTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void KilledWhileSaving_TheSlotIsAlwaysOneWholeSave()
    {
        var dir = Directory.CreateTempSubdirectory("grendar-savekill-");
        try
        {
            // Each worker writes only its own element, and the array is read after Parallel.For
            // has returned, so no lock is needed.
            var results = new (int mixed, int advanced, string? firstProblem)[Workers];
            Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, w =>
                results[w] = Run(Path.Combine(dir.FullName, $"settings-{w}.db"), seed: 1000 + w));
            int mixed = 0, advanced = 0;
            foreach (var r in results)
            {
                mixed += r.mixed;
                advanced += r.advanced;
                if (r.firstProblem is not null) _out.WriteLine(r.firstProblem);
            }
            _out.WriteLine($"{Workers * KillsPerWorker} kills, {advanced} of them after further saves, {mixed} mixed slots");
            Assert.Equal(0, mixed);
            // Keeps the test from passing on an idle child: with 200 kills, at least 101 must have
            // come after new saves.
            Assert.True(advanced > Workers * KillsPerWorker / 2, $"only {advanced} kills came after new saves: the child hardly saved");
        }
        finally { dir.Delete(true); }
    }

    private static (int mixed, int advanced, string? firstProblem) Run(string store, int seed)
    {
        var rng = new Random(seed);
        var slot = GameKeys.SlotOf(false, 1);
        int mixed = 0, advanced = 0, last = 0;
        string? problem = null;
        for (int k = 0; k < KillsPerWorker; k++)
        {
            using (var p = StartChild(store))
            {
                // Wait until the store is open and saving has begun, then kill at a random moment.
                var ready = p.StandardOutput.ReadLineAsync();
                if (!ready.Wait(TimeSpan.FromSeconds(60)) || ready.Result != "ready")
                {
                    // Killed before its error output is read, because ReadToEnd returns only once
                    // that stream is closed.
                    p.Kill(true);
                    throw new TimeoutException($"the save loop did not start: {p.StandardError.ReadToEnd()}");
                }
                Thread.Sleep(rng.Next(0, 25));
                p.Kill(true);
                // Kill does not wait, so the child must be seen to exit before this process opens
                // the same store.
                p.WaitForExit(60_000);
            }
            using var s = new SettingsStore(store);
            Assert.Null(s.MovedAsidePath);
            int circle = s.GetInt(slot.Circle, -1);
            var expect = SaveLoop.Program.Battle(circle);
            // A slot that is whole but older than one read after an earlier kill also fails, since
            // a finished save must not be lost. A missing circle reads as -1 and fails too.
            bool whole = circle >= last && circle > 0
                && s.GetInt(slot.Wave, -1) == expect.Wave && s.GetInt(slot.Score, -1) == expect.Score
                && s.GetInt(slot.Life, -1) == expect.Life && s.GetInt(slot.MissalNum, -1) == expect.MissalNum
                && s.GetInt(slot.RemainNum, -1) == expect.RemainNum && s.GetInt(slot.IsSaved, -1) == 1;
            if (!whole)
            {
                mixed++;
                problem ??= $"{store}: after kill {k} the slot holds circle {circle} (before: {last}), wave {s.GetInt(slot.Wave, -1)}, score {s.GetInt(slot.Score, -1)}, life {s.GetInt(slot.Life, -1)}, missiles {s.GetInt(slot.MissalNum, -1)}, enemies {s.GetInt(slot.RemainNum, -1)}, saved {s.GetInt(slot.IsSaved, -1)}";
            }
            // One new save is not enough to count as progress: with last at 10, circle 11 does not
            // count and circle 12 does.
            if (circle > last + 1) advanced++;
            // The maximum keeps a bad reading such as -1 from lowering the bar for the next kill.
            last = Math.Max(last, circle);
        }
        return (mixed, advanced, problem);
    }

    private static Process StartChild(string store)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Grendar.SaveLoop.dll");
        // Redirecting the streams requires UseShellExecute to be false; the parent needs the
        // output for the ready line and the errors for its message.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(store);
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the save loop");
    }
}
