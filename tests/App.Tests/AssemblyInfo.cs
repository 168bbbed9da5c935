// The flow tests drive the one engine of the process; they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
