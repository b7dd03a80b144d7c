// The engine and the Lua layer keep process-wide state (the world, the current file loader), so the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
