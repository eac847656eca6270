using Xunit;

// The engine's scene, clock and caches are process-wide, as the shell's statics are; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
