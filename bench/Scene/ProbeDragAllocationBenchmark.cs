using Bench.Harness;
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.SceneControl;

namespace Bench.Scene;

/// <summary>
/// Bytes the main thread allocates per frame of the trainer's simulator scene (the generated torso's sandbox,
/// headless) while a scripted drag slides the probe's move handle back and forth, against frames with the probe
/// still. Median over the measured frames, after a warm-up drag.
/// </summary>
public sealed class ProbeDragAllocationBenchmark : IBenchmark
{
    const int WarmupFrames = 120, MeasuredFrames = 240, StrokeFrames = 40;

    public string Name => "probe drag allocation";

    public IEnumerable<Figure> Run()
    {
        var content = ContentLocator.Find(null) ?? throw new InvalidOperationException("no content folder: run scripts/setup.sh");
        using var host = Host.CreateHeadless();
        PlayerPrefs.SetInt(SettingsKeys.DontShowHint, 1);
        TrainerApplication.Install(host, new LaunchOptions { startScene = SceneNames.UltrasoundSimulator, gameId = "sandbox", contentDir = content });
        host.Step(5);
        var handle = Engine.Object.FindObjectOfType<Visualizer>()!.probeHandlerImagePosition!;
        var input = host.input!;

        var still = PerFrameBytes(host, WarmupFrames, MeasuredFrames);

        var from = handle.GetScreenRect().center;
        input.MoveTo(from).Press(from);
        host.Step(2);
        void QueueStrokes(int frames)
        {
            for (var queued = 0; queued < frames; queued += 2 * StrokeFrames)
                input.MoveTo(from + new Vector2(60, 30), StrokeFrames).MoveTo(from, StrokeFrames);
        }
        // The strokes are queued before the frames run, so building them is not counted.
        QueueStrokes(WarmupFrames + MeasuredFrames);
        var dragging = PerFrameBytes(host, WarmupFrames, MeasuredFrames);
        input.Release();
        host.Step(2);

        yield return new Figure("probe drag allocation per frame vs still probe", dragging, still, "bytes");
    }

    static double PerFrameBytes(Host host, int warmup, int frames)
    {
        host.Step(warmup);
        var samples = new long[frames];
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            samples[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(samples);
        return samples[frames / 2];
    }
}
