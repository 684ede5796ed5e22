// The builder keeps no shared state and the built cases are made once for all (a thread-safe lazy), so test
// classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
