using System.Runtime.CompilerServices;

// Each test class makes its own host; its context and the trainer's launch settings belong to the thread that
// installed it, so classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

static class TestThreadPool
{
    /// <summary>
    /// Side by side, the classes' hosts, loopback servers and worker passes keep many pool threads busy at once; the
    /// pool adds threads only slowly, so a small HTTP exchange could wait half a minute for one. Start with enough.
    /// </summary>
    [ModuleInitializer]
    internal static void StartWithEnoughThreads()
    {
        ThreadPool.GetMinThreads(out var workers, out var completionPorts);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(completionPorts, 64));
    }
}
