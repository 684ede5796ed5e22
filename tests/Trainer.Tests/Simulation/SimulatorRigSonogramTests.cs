/*
 * Runs a complete simulator rig on the synthetic test patient and checks what the simulator images
 * and reports. A test places the probe with BuildAt, steps the headless host so that the frame is
 * produced, and then reads the sonogram texture, the shadow query or the simulator's state. Input
 * and mode changes are made between steps and take effect in the next one. The host belongs to the
 * test instance and is disposed after it.
 */
using Engine;
using Trainer.Case;
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

/// <summary>The sonogram a bare simulator rig images on the test patient: tissue, shadows, modes, freezing, saving, highlights.</summary>
public class SimulatorRigSonogramTests : IDisposable
{
    private readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Only builds and poses the rig; the caller must step the host before there is an image to
    /// read. The probe looks along −z, so a smaller patient z means deeper.
    /// </summary>
    private static SimulatorRig BuildAt(Vector3 probePosition)
    {
        var rig = SimulatorRig.Build(TestPatient.CreateGame());
        rig.probe.transform.position = probePosition;
        rig.probe.transform.rotation = Quaternion.LookRotation(Vector3.back, Vector3.up);
        rig.simulator.computeTransmission = true;
        return rig;
    }

    /// <summary>
    /// Averages the red channel, which is enough where the image is grey. The square must lie
    /// inside the texture: a column past the right edge would silently read from the next row.
    /// </summary>
    private static double MeanGrey(UltrasoundSimulator simulator, int x0, int y0, int size)
    {
        var pixels = simulator.sonogramTexture!.GetPixelData<Color32>(0);
        var sum = 0.0;
        for (var y = y0; y < y0 + size; y++)
        for (var x = x0; x < x0 + size; x++)
            sum += pixels[y * UltrasoundSimulator.FanTextureSize + x].r;
        return sum / (size * size);
    }

    [Fact]
    public void Step_ProbeOnSkin_SonogramShowsTheLiver()
    {
        var rig = BuildAt(TestPatient.SkinPoint);
        host.Step(2);

        // Centre of the fan, 60-70 mm deep: liver parenchyma.
        Assert.InRange(MeanGrey(rig.simulator, 230, 200, 60), 50, 200);
        Assert.Equal(SimulationMode.Ultrasound, rig.simulator.simulationMode);
    }

    [Fact]
    public void IsInShadow_BehindRibAndGas_TrueBehindLiverFalse()
    {
        var rig = BuildAt(TestPatient.SkinPoint);
        host.Step(2);

        // The rib lies at patient x = −22, 25 mm deep, the gas at x = 26, 33 mm deep: points on the rays through them.
        Assert.True(rig.simulator.IsInShadow(new Vector3(-50f, 0f, 40f)));
        Assert.True(rig.simulator.IsInShadow(new Vector3(47f, 0f, 39f)));
        Assert.False(rig.simulator.IsInShadow(new Vector3(0f, 0f, 20f)));
    }

    [Fact]
    public void Step_ProbeMovedDuringUpdate_ImagedInTheSameFrame()
    {
        // From x = 40 the ray to the tested point is 57.7° off the beam axis, outside a 45° half
        // angle, and passes x = 0.5 at 25 mm depth, well clear of the rib at −22.
        var rig = BuildAt(new Vector3(40f, 0f, 97f));
        host.Step(2);
        var below = new Vector3(-50f, 0f, 40f);
        Assert.False(rig.simulator.IsInShadow(below));

        var mover = new GameObject("Mover").AddComponent<ProbeMover>();
        mover.probe = rig.probe.transform;
        mover.target = TestPatient.SkinPoint;
        // A single step has to run the mover's Update and then image the new pose. Imaging before
        // Update would still show the old position and leave the point unshadowed.
        host.Step();

        Assert.True(rig.simulator.IsInShadow(below));
    }

    [Fact]
    public void Step_ColorsMode_SectorShowsTheSliceColours()
    {
        var rig = BuildAt(TestPatient.SkinPoint);
        host.Step(2);

        rig.simulator.SetSimulationMode(SimulationMode.Colors);
        host.Step();

        var material = rig.simulator.sonogramObject!.GetComponent<Renderer>()!.sharedMaterial!;
        Assert.Same(rig.sliceTexture, material.mainTexture);
        Assert.Equal(SlicingMode.Colors, rig.slicer.slicingMode);
    }

    [Fact]
    public void Step_SpaceKey_FreezesThePose()
    {
        var rig = BuildAt(TestPatient.SkinPoint);
        host.Step(2);
        host.input!.TapKey(KeyCode.Space);
        host.Step();
        // Read after the step that handled the key, so this is the pose that was frozen. The
        // probe's transform may still move, but the simulator's own position must not follow it.
        var frozenAt = rig.simulator.probePosition;

        rig.probe.transform.position += new Vector3(5f, 0f, 0f);
        host.Step(2);

        Assert.True(rig.simulator.isFrozen);
        Assert.Equal(frozenAt, rig.simulator.probePosition);
    }

    [Fact]
    public void SaveAsImage_WritesTheFanAtItsAspect()
    {
        var rig = BuildAt(TestPatient.SkinPoint);
        host.Step(2);
        // A fresh GUID keeps parallel runs from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"sonogram-{Guid.NewGuid():N}.png");
        try
        {
            rig.simulator.SaveAsImage(path);
            var image = new Texture2D(2, 2);
            Assert.True(image.LoadImage(File.ReadAllBytes(path)));
            // 90° fan from 10 to 160 mm: 2 · 113.14 wide, 160 − 7.07 high.
            Assert.Equal(512, image.width);
            // 512 · 152.929 / 226.274 = 346.04, so the height is 346 pixels and a millimetre is
            // equally long in both directions.
            Assert.Equal((int)MathF.Round(512 * (160 - 7.0711f) / 226.274f), image.height);
            // A corner of the picture lies outside the fan and must be black.
            Assert.Equal(0, image.GetPixel(0, image.height - 1).r);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void HighlightLabel_WithLabelGrid_OutlinesTheLabelOnTheSonogram()
    {
        var rig = BuildAt(TestPatient.SkinPoint);
        host.Step(2);
        // A grid in patient space, 1 mm cells: label 7 is a 20 mm cube 50-70 mm under the probe.
        var cells = new byte[100 * 10 * 100];
        // Cells are stored with x fastest, then y, then z. With the grid's origin and 1 mm cells,
        // these loops fill x −10 to 10, y −5 to 5 and z 30 to 50.
        for (var k = 30; k < 50; k++)
        for (var j = 0; j < 10; j++)
        for (var i = 40; i < 60; i++)
            cells[(k * 10 + j) * 100 + i] = 7;
        rig.simulator.labelVolume = new LabelVolume(100, 10, 100, (-50f, -5f, 0f), (1f, 1f, 1f), [], cells);
        // The same box as the grid: 100 × 10 × 100 mm starting at (−50, −5, 0).
        rig.simulator.bounds = new Bounds(new Vector3(0f, 0f, 50f), new Vector3(100f, 10f, 100f));

        rig.simulator.HighlightLabel(7);
        host.Step();

        var pixels = rig.simulator.sonogramTexture!.GetPixelData<Color32>(0);
        var outlined = 0;
        // Echoes are grey, so a pixel whose red and blue differ belongs to the overlay.
        foreach (var p in pixels) if (p.r != p.b) outlined++;
        // On a 512-square texture the 20 mm section is about 45 × 67 pixels: a one-pixel outline
        // takes some 220, a filled area about 3000. The upper limit thus rejects a fill.
        Assert.InRange(outlined, 100, 2000);
        Assert.True(rig.simulator.OverlayBorders);
    }

    private sealed class ProbeMover : MonoBehaviour
    {
        public Transform? probe;
        public Vector3 target;

        private void Update() => probe!.position = target;
    }
}
