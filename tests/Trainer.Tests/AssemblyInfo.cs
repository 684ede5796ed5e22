// Tests share the process-wide current engine context, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
