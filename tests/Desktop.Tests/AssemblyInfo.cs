// The window test classes run one at a time: side by side (each on its own virtual screen), trainers now and
// then failed to open their screen ("X11: Failed to open display") for a reason not found yet.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
