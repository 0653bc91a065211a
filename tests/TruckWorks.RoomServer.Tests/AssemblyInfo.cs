// The engine's scene, clocks and room clients are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
