// The world, the store, the credential storage and the managers' caches are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
