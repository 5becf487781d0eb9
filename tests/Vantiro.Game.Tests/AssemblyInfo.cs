// Engine state is process-wide (one frame loop at a time), so tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
