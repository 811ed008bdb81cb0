using System;
using System.Globalization;
using Grendar.Platform;

namespace Grendar.Bench;

/// <summary>
/// The simulation's engine overhead over the bare physics step: in a busy headless battle (the autopilot,
/// circle 5), the time of the engine's whole physics step (syncing transforms and bodies, the step,
/// writing poses back, collecting contacts and calling their callbacks) against the physics library's
/// own step inside it, both clocked on the same steps. A round is one battle of a seed; each gives a pair.
/// The library's step includes the engine's pair filter, which the library calls from inside it.
/// </summary>
public static class SimulationRun
{
    public static Goal Measure(int frames, int rounds)
    {
        var goal = new Goal("physics step of a busy battle, headless: the engine's whole step", "us", "the physics library's own step", 1.15);
        // A battle thrown away first: the bench's first run of each path is compiled quickly and runs slower.
        using (var warm = new BattleFixture(seed: 1, circle: 5)) warm.Step(frames);
        for (int r = 0; r < rounds; r++)
        {
            using var battle = new BattleFixture(seed: 1 + r, circle: 5);
            battle.Step(60);
            var world = battle.Engine.ActiveScene.FindSystem<PhysicsWorld>() ?? throw new InvalidOperationException("the battle has no physics");
            long whole0 = world.StepTicks, library0 = world.LibraryStepTicks;
            int steps0 = world.StepCount;
            battle.Step(frames);
            int steps = Math.Max(1, world.StepCount - steps0);
            double us = 1e6 / System.Diagnostics.Stopwatch.Frequency / steps;
            goal.Add((world.StepTicks - whole0) * us, (world.LibraryStepTicks - library0) * us);
        }
        return goal;
    }

    public static int Run(int frames, int rounds)
    {
        var goal = Measure(frames, rounds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"simulation: {rounds} battles of {frames} frames at 1/60 s, circle 5, seeds 1-{rounds}"));
        Console.WriteLine(Goal.MarkdownHeader);
        Console.WriteLine(goal.MarkdownRow());
        return 0;
    }
}
