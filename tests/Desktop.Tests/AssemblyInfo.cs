// Each window test class drives trainer processes on a virtual screen of its own, with settings and data in
// folders of its own, so classes run side by side; six at a time, because each window renders in software.
[assembly: CollectionBehavior(DisableTestParallelization = false, MaxParallelThreads = 6)]
