// The private data folder is process-wide: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
