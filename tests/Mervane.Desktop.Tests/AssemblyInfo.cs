// Raylib keeps one window per process: the tests that open one in this process run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
