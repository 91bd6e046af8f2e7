// The world and the managers' caches are process-wide: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
