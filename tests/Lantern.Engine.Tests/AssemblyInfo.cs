// Engine state (application facts, prefs, the frame loop) is process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
