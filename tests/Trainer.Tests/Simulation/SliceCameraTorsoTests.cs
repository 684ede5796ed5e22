using Engine;

namespace Trainer.Tests.Simulation;

/// <summary>The slice camera's own pass on the generated torso, against a cut that tests every triangle.</summary>
public class SliceCameraTorsoTests : IDisposable
{
    private readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("Liver")]
    [InlineData("FAST RUQ")]
    [InlineData("FAST LUQ")]
    [InlineData("Aorta Longitudinal")]
    [InlineData("Right Kidney Long Axis")]
    [InlineData("Subcostal Four Chamber")]
    public void SliceCamera_TorsoView_MatchesTheEveryTriangleCut(string view)
    {
        var rig = TorsoCase.AtView(view);
        host.Step(2);
        var camera = rig.slicer.sliceCamera!;
        var target = camera.targetTexture!;
        var engineClasses = (byte[])target.GetClassBuffer().Clone();
        var engineColors = (Color32[])target.GetColorBuffer().Clone();
        // Sorting order, ties in hierarchy order: the order the engine draws the copy's fills in.
        var fills = rig.slicer.slicerTissues!.GetComponentsInChildren<Renderer>()
            .Where(r => CrossSectionRasterizer.IsFill(r) && (camera.cullingMask & (1 << r.gameObject.layer)) != 0)
            .OrderBy(r => r.sortingOrder).ToList();

        new CrossSectionRasterizer { useClusterCulling = false, maxThreads = 1 }.Render(camera, target, fills);

        Assert.Equal(target.GetClassBuffer(), engineClasses);
        Assert.Equal(target.GetColorBuffer(), engineColors);
        // The body wall reaches past the image on every side; its section must still be there.
        Assert.True(engineClasses.Distinct().Count() >= 5, $"{engineClasses.Distinct().Count()} classes in the slice");
    }
}
