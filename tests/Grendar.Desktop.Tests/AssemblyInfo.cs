using Xunit;

// The engine, the settings store and the game state are process-wide: tests without a collection of
// their own share one and take turns. Classes that only drive the game in child processes name their
// own collection and run beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
