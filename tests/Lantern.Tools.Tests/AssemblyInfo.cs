// End to end: the bundler's output loaded through the host and the development servers driven with
// wall-clock limits, on the process's default engine context, so the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
