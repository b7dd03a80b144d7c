// The Lua layer keeps process-wide state (the current file loader), so the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
