using Xunit;

// Test classes run side by side: each window run has a virtual screen of its own and each child
// process a data directory of its own; four at a time, as a window run or a headless game takes a
// core or two of its own. Classes that drive an engine in this process share the
// process-wide pieces (the log, the settings store, the window size) and name the collection
// "engine in this process" to take turns.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 4)]

namespace Grendar.Desktop.Tests;

[CollectionDefinition(InProcess.Name)]
public sealed class InProcess
{
    public const string Name = "engine in this process";
}
