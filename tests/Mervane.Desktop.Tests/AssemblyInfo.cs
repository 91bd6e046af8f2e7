// The tests that open a window in this process share the process-wide world: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
