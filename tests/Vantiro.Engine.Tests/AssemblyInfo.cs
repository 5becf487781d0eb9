// Engine state is process-wide: tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
