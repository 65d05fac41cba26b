// The engine keeps one running loop and its clock, input and settings per process: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
