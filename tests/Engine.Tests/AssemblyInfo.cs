// Each test class makes its own host, and a host's context is current only on the thread that installed it,
// so classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
