// Host tests share process-wide static state (Const, Config, the facade), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
