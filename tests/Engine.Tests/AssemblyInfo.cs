// The engine is one per process (static frame clock and scene manager), so engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
