using System;

namespace Grendar.Bench;

/// <summary>
/// Memory over a long battle in this process: working set, what the collector has committed, the
/// heap after its last collection and the collection counts, every six minutes of game time.
/// </summary>
public static class MemProbe
{
    public static int Run(int frames, int seed, int circle)
    {
        using var battle = new BattleFixture(seed, circle);
        for (int i = 0; i < frames; i++)
        {
            battle.Frame();
            if (i % 21600 != 3599 && i != frames - 1) continue;
            var info = GC.GetGCMemoryInfo();
            Console.WriteLine($"minute {(i + 1) / 3600.0,5:0.0}: working set {Environment.WorkingSet / 1048576.0:0.0} MB, "
                + $"collector committed {info.TotalCommittedBytes / 1048576.0:0.0} MB, heap {info.HeapSizeBytes / 1048576.0:0.0} MB, "
                + $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        }
        return 0;
    }
}
