// Each test class makes its own host; its context and the trainer's launch settings belong to the thread that
// installed it, so classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
