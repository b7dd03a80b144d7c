// One display and process-wide engine state: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
