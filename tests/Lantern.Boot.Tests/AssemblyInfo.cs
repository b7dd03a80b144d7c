// Each test boots the demo against a real content server with wall-clock idle limits, set up in
// InitializeAsync, whose engine context cannot flow into the test: the tests share the process's
// default context and run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
