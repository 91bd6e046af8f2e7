// A process has one window at a time: the tests that open one in this process never run together.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
