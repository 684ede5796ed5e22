using Bench.Harness;
using Engine;
using Trainer.Case;
using Trainer.Games;
using Trainer.Simulation;

namespace Bench.Sonogram;

/// <summary>
/// A probe sweep over each generated patient (the shape phantom, the vascular phantom, the adult torso): the
/// whole sonogram pass, that is the slice cut of every tissue mesh the plane meets, the B-mode physics with its
/// artefacts and the scan conversion, at 256 scanlines × 1,000 samples into an 820 × 616 fan. Each figure
/// weighs the pass with the beam's physics on against the plain attenuation-and-reflection model, on all cores
/// and on one thread; then, on the torso, the B-mode pass alone, the bytes one frame allocates after warm-up and
/// whole frames with the heart beating against a still one.
/// </summary>
public sealed class SonogramBenchmark : IBenchmark
{
    private const int SweepFrames = 48;
    private const int Lines = 256;
    private const int Samples = 1000;
    private const int FanWidth = 820;
    private const int FanHeight = 616;

    public string Name => "Sonogram";

    public IEnumerable<Figure> Run()
    {
        foreach (var caseName in new[] { "shape-phantom", "vascular-phantom", "adult-torso" })
            foreach (var figure in RunCase(caseName))
                yield return figure;
    }

    private static IEnumerable<Figure> RunCase(string caseName)
    {
        using var host = Host.CreateHeadless();
        var ctData = CaseLoader.Load(Path.Combine(ContentFolders.Generated(), caseName + ".case.json"));
        var rig = SimulatorRig.Build(RulelessGame.For(ctData));
        var view = ctData.bookmarks!.transform.GetChild(0);
        rig.probe.transform.SetPositionAndRotation(view.position, view.rotation);
        host.Step(3);

        var camera = rig.slicer.sliceCamera!;
        var target = camera.targetTexture!;
        // What the slice camera's own pass cuts: the fills its mask sees, in draw order.
        var renderers = rig.slicer.slicerTissues!.GetComponentsInChildren<Renderer>()
            .Where(r => CrossSectionRasterizer.IsFill(r) && (camera.cullingMask & (1 << r.gameObject.layer)) != 0)
            .OrderBy(r => r.sortingOrder).ToList();
        var triangles = renderers.Sum(r => r.GetComponent<MeshFilter>()?.sharedMesh?.triangles.Length / 3 ?? 0);
        var slice = rig.simulator.Slice;
        var geometry = rig.simulator.Geometry;
        var physics = new BModeSettings();
        var plain = new BModeSettings { beamPhysics = false };

        var oneThread = new ScanlineWorkers(1);
        var parallelCut = new CrossSectionRasterizer();
        var serialCut = new CrossSectionRasterizer { maxThreads = 1 };
        var parallelImage = new BModeSynthesizer(Lines, Samples, FanWidth, FanHeight);
        var serialImage = new BModeSynthesizer(Lines, Samples, FanWidth, FanHeight, oneThread);

        var frame = 0;
        void Sweep()
        {
            // Slide along the body and rock the probe, a new plane every frame.
            var t = frame++ * 2 * MathF.PI / SweepFrames;
            rig.probe.transform.SetPositionAndRotation(view.position + view.up * (10f * MathF.Sin(t)),
                view.rotation * Quaternion.Euler(8f * MathF.Sin(2 * t), 0f, 0f));
        }
        void Frame(CrossSectionRasterizer cut, BModeSynthesizer image, BModeSettings settings)
        {
            Sweep();
            cut.Render(camera, target, renderers);
            image.Synthesize(slice, geometry, settings);
        }
        double Pass(CrossSectionRasterizer cut, BModeSynthesizer image, BModeSettings settings) =>
            Measure.MedianMicroseconds(() => Frame(cut, image, settings), runs: SweepFrames, warmup: 4) / 1000;

        // About a second of sweeping first: the JIT settles and the tissue colliders finish building on their threads.
        for (var i = 0; i < 150; i++) Frame(parallelCut, parallelImage, physics);
        var size = $"{triangles} triangles ({caseName}), {Lines}x{Samples} -> {FanWidth}x{FanHeight}";
        yield return new Figure($"sonogram pass, {size}, physics on vs off, {Environment.ProcessorCount} threads",
            Pass(parallelCut, parallelImage, physics), Pass(parallelCut, parallelImage, plain), "ms");
        yield return new Figure($"sonogram pass, {size}, physics on vs off, one thread",
            Pass(serialCut, serialImage, physics), Pass(serialCut, serialImage, plain), "ms");
        if (caseName != "adult-torso") yield break;

        var imageOnly = Measure.MedianMicroseconds(() => parallelImage.Synthesize(slice, geometry, physics), SweepFrames, 4) / 1000;
        var imageSerial = Measure.MedianMicroseconds(() => serialImage.Synthesize(slice, geometry, physics), 9, 2) / 1000;
        yield return new Figure($"B-mode alone, {Lines}x{Samples} -> {FanWidth}x{FanHeight} ({Environment.ProcessorCount} threads vs 1)",
            imageOnly, imageSerial, "ms");

        // One sweep of whole frames first: the slice camera's own cut grows its buffers to the largest section.
        for (var i = 0; i < SweepFrames + 2; i++)
        {
            Sweep();
            host.Step();
        }
        var frameBytes = Measure.AllocatedBytes(() => { Sweep(); host.Step(); });
        var passBytes = Measure.AllocatedBytes(() => Frame(parallelCut, parallelImage, physics));
        yield return new Figure("bytes allocated per frame: sonogram pass vs whole simulator frame", passBytes, frameBytes, "B");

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
        if (motion.model == null)
            throw new InvalidOperationException("the torso case carries no motion data: rebuild the content with bash scripts/setup.sh");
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
}
