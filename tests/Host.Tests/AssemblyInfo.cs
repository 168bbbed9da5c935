// the engine, the log and the host bridge are process-wide, so these tests run one at a time
[assembly: CollectionBehavior(DisableTestParallelization = true)]
