// The bundler's end-to-end tests load what it wrote through the host, whose state is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
