// One display and real windows: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
