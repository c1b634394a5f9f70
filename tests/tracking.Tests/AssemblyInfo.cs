// Engine state (the current world, the log, static accessors) is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
