// The engine keeps process-wide state (one loop current at a time): tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
