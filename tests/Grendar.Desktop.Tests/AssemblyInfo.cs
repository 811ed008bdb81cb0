using Xunit;

// The engine, the settings store and the game state are process-wide, and window tests share one
// display and its pointer: tests without a collection of their own share one and take turns.
// Classes that only run the game headless in child processes name their own collection and run
// beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
