// Game code keeps its state in statics and single instances, so test classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
