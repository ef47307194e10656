// The engine keeps one current world, clock and random source per process; tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
