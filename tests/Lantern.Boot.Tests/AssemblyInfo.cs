// Engine and host state is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
