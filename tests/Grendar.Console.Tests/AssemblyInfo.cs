using Xunit;

// One browser and the SDK's process-wide state: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
