using Xunit;

// The engine, the settings store and the game state are process-wide: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
