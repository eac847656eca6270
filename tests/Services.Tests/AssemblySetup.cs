// The engine's scene, frame loop and folders are process-wide; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
