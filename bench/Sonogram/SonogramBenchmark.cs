using Bench.Harness;
using Engine;
using Trainer.Case;
using Trainer.Games;
using Trainer.Simulation;

namespace Bench.Sonogram;

/// <summary>
/// A probe sweep over the generated adult torso: the slice cut of every tissue mesh the plane meets plus the
/// B-mode pass at 256 scanlines × 1,024 samples into a 512 × 512 fan, on all cores against the same pass on one
/// thread; the same at a quarter of the samples and with twice the triangles to show the cost is linear; the
/// bytes one whole simulator frame allocates after warm-up; and whole frames with the heart beating against a still one.
/// </summary>
public sealed class SonogramBenchmark : IBenchmark
{
    private const int SweepFrames = 48;

    public string Name => "Sonogram";

    public IEnumerable<Figure> Run()
    {
        using var host = Host.CreateHeadless();
        var ctData = CaseLoader.Load(Path.Combine(GeneratedFolder(), "adult-torso.case.json"));
        var rig = SimulatorRig.Build(SweepGame.For(ctData));
        var view = ctData.bookmarks!.transform.Find("Liver")!;
        rig.probe.transform.SetPositionAndRotation(view.position, view.rotation);
        host.Step(3);

        var camera = rig.slicer.sliceCamera!;
        var target = camera.targetTexture!;
        // What the slice camera's own pass cuts: the fills its mask sees, in draw order.
        var renderers = rig.slicer.slicerTissues!.GetComponentsInChildren<Renderer>()
            .Where(r => CrossSectionRasterizer.IsFill(r) && (camera.cullingMask & (1 << r.gameObject.layer)) != 0)
            .OrderBy(r => r.sortingOrder).ToList();
        var doubled = renderers.Concat(renderers).ToList();
        var triangles = renderers.Sum(r => r.GetComponent<MeshFilter>()?.sharedMesh?.triangles.Length / 3 ?? 0);
        var slice = rig.simulator.Slice;
        var geometry = rig.simulator.Geometry;
        var settings = rig.simulator.bMode;

        var oneThread = new ScanlineWorkers(1);
        var parallelCut = new CrossSectionRasterizer();
        var serialCut = new CrossSectionRasterizer { maxThreads = 1 };
        var parallelImage = new BModeSynthesizer(256, 1024, 512, 512);
        var serialImage = new BModeSynthesizer(256, 1024, 512, 512, oneThread);
        var parallelSmall = new BModeSynthesizer(128, 512, 512, 512);
        var serialSmall = new BModeSynthesizer(128, 512, 512, 512, oneThread);

        var frame = 0;
        void Sweep()
        {
            // Slide along the body and rock the probe, a new plane every frame.
            var t = frame++ * 2 * MathF.PI / SweepFrames;
            rig.probe.transform.SetPositionAndRotation(view.position + view.up * (25f * MathF.Sin(t)),
                view.rotation * Quaternion.Euler(8f * MathF.Sin(2 * t), 0f, 0f));
        }
        double Pass(CrossSectionRasterizer cut, IReadOnlyList<Renderer> list, BModeSynthesizer image) =>
            Measure.MedianMicroseconds(() =>
            {
                Sweep();
                cut.Render(camera, target, list);
                image.Synthesize(slice, geometry, settings);
            }, runs: SweepFrames, warmup: 4) / 1000;

        // About a second of sweeping first: the JIT settles and the tissue colliders finish building on their threads.
        for (var i = 0; i < 150; i++)
        {
            Sweep();
            parallelCut.Render(camera, target, renderers);
            parallelImage.Synthesize(slice, geometry, settings);
        }
        var full = Pass(parallelCut, renderers, parallelImage);
        var fullSerial = Pass(serialCut, renderers, serialImage);
        yield return new Figure($"slice + B-mode, {triangles} triangles, 256x1024 -> 512x512 ({Environment.ProcessorCount} threads vs 1)",
            full, fullSerial, "ms");

        var small = Pass(parallelCut, renderers, parallelSmall);
        yield return new Figure("slice + B-mode at 128x512 samples vs 256x1024 (all threads)", small, full, "ms");
        var smallSerial = Pass(serialCut, renderers, serialSmall);
        yield return new Figure("slice + B-mode at 128x512 samples vs 256x1024 (one thread)", smallSerial, fullSerial, "ms");

        var cutOnly = Measure.MedianMicroseconds(() => { Sweep(); parallelCut.Render(camera, target, renderers); }, SweepFrames, 4) / 1000;
        var cutDoubled = Measure.MedianMicroseconds(() => { Sweep(); parallelCut.Render(camera, target, doubled); }, SweepFrames, 4) / 1000;
        yield return new Figure($"slice of {2 * triangles} triangles vs {triangles}", cutDoubled, cutOnly, "ms");
        var imageOnly = Measure.MedianMicroseconds(() => { parallelImage.Synthesize(slice, geometry, settings); }, SweepFrames, 4) / 1000;
        var imageSerial = Measure.MedianMicroseconds(() => serialImage.Synthesize(slice, geometry, settings), 9, 2) / 1000;
        yield return new Figure("B-mode 256x1024 alone (all threads vs 1)", imageOnly, imageSerial, "ms");

        // One sweep of whole frames first: the slice camera's own cut grows its buffers to the largest section.
        for (var i = 0; i < SweepFrames + 2; i++)
        {
            Sweep();
            host.Step();
        }
        var frameBytes = Measure.AllocatedBytes(() => { Sweep(); host.Step(); });
        var passBytes = Measure.AllocatedBytes(() =>
        {
            Sweep();
            parallelCut.Render(camera, target, renderers);
            parallelImage.Synthesize(slice, geometry, settings);
        });
        yield return new Figure("bytes allocated per frame: slice + B-mode pass vs whole simulator frame", passBytes, frameBytes, "B");

        foreach (var figure in BeatingHeart(host, rig, ctData)) yield return figure;
    }

    /// <summary>
    /// Whole frames with the probe still on the apical four-chamber view: the heart beating (its poses set and the
    /// image formed every frame) against a still heart whose image is formed every frame too; the motion's own
    /// update; the bytes a beating frame allocates.
    /// </summary>
    private static IEnumerable<Figure> BeatingHeart(Host host, SimulatorRig rig, CtData ctData)
    {
        var view = ctData.bookmarks!.transform.Find("Apical Four Chamber")!;
        rig.probe.transform.SetPositionAndRotation(view.position, view.rotation);
        var motion = rig.anatomyMotion;
        double Frames(bool beat)
        {
            motion.isBeating = beat;
            rig.simulator.alwaysRecompute = !beat;
            return Measure.MedianMicroseconds(() => host.Step(), SweepFrames, 8) / 1000;
        }
        // Rounds taken in turn, the best of each kept, so that other load on the machine weighs on both alike.
        double still = double.MaxValue, beating = double.MaxValue;
        for (var round = 0; round < 4; round++)
        {
            still = Math.Min(still, Frames(false));
            beating = Math.Min(beating, Frames(true));
        }
        yield return new Figure("frame with the heart beating vs the heart still (image formed every frame in both)", beating, still, "ms");
        var phase = 0f;
        var update = Measure.MedianMicroseconds(() =>
        {
            phase = (phase + 0.017f) % 1f;
            motion.Evaluate(phase, 0f);
        }, 200, 20) / 1000;
        yield return new Figure($"motion update ({motion.model!.tissues.Length} tissues, both sets) vs the beating frame", update, beating, "ms");
        long Bytes(bool beat)
        {
            motion.isBeating = beat;
            rig.simulator.alwaysRecompute = !beat;
            host.Step(4);
            return Measure.AllocatedBytes(() => host.Step());
        }
        var stillBytes = Bytes(false);
        yield return new Figure("bytes allocated per frame: heart beating vs heart still", Bytes(true), stillBytes, "B");
    }

    private static string GeneratedFolder()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "UltrasoundTrainer.slnx"))) folder = folder.Parent;
        return Path.Combine(folder?.FullName ?? ".", "content", "generated");
    }

    /// <summary>A game without rules: the torso case with its own tissues.</summary>
    private sealed class SweepGame : UsGame
    {
        public static SweepGame For(CtData ctData)
        {
            var gameObject = new GameObject("Sweep");
            gameObject.SetActive(false);
            var game = gameObject.AddComponent<SweepGame>();
            game.ctDataPrefab = ctData;
            game.TissuesReference = ctData.tissuesPrefab!.transform;
            game.preferredProbeRange = 160f;
            return game;
        }

        public override float Score => 0f;

        public override void InitGame() { }

        public override void InitUI() { }

        public override void InitTutorial() { }

        public override void EndGame() { }
    }
}
