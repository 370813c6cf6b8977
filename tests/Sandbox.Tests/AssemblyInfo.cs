// The module adapters reach their vendor through process-wide seams, so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
