// Engine state (scenes, clocks, scheduler) is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
