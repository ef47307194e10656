// Worlds keep their own state per thread, but navigation and the storage folder are still per process; tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
