/*
 * Tests ViewImageCheck, which measures rendered views of the torso against what each view is
 * expected to show. The unchanged torso must pass; the failure tests then alter either the tissue
 * cells, through Relabelled, or the expectation, and look for the matching failure text. The last
 * test uses the measured levels to compare the brightness of tissues.
 */
using AnatomyBuilder.Anatomy;
using AnatomyBuilder.Output;
using AnatomyBuilder.Tests.Anatomy;
using Trainer.Case;

namespace AnatomyBuilder.Tests.Output;

public class ViewImageCheckTests
{
    static CaseBuilder.BuiltCase Torso => BuiltCases.Torso;

    static BookmarkPose View(string name) => Torso.views.Single(v => v.view.name == name);

    /// <summary>The torso with every cell of one tissue relabelled as another (the table of tissues unchanged).</summary>
    static CaseBuilder.BuiltCase Relabelled(string from, string to)
    {
        // BuiltCases.Torso is shared by the tests, so its cells must not change: ToArray copies
        // them, and the record copy below replaces only the volume.
        var v = Torso.volume;
        int a = v.entries.Single(e => e.name == from).value, b = v.entries.Single(e => e.name == to).value;
        var cells = v.Cells.ToArray();
        for (var n = 0; n < cells.Length; n++) if (cells[n] == a) cells[n] = (byte)b;
        var copy = new LabelVolume(v.sizeX, v.sizeY, v.sizeZ, (v.originXMm, v.originYMm, v.originZMm),
            (v.spacingXMm, v.spacingYMm, v.spacingZMm), v.entries, cells);
        return Torso with { volume = copy };
    }

    /// <summary>
    /// Views without expectations are left out because the theory reads them without a null check.
    /// Each name listed here must also exist in the built torso, or View throws.
    /// </summary>
    public static TheoryData<string> CheckedViews => new(TorsoViews.All().Where(v => v.expects != null).Select(v => v.name));

    [Theory, MemberData(nameof(CheckedViews))]
    public void ShippedView_ShowsWhatItMust(string name)
    {
        var (report, _) = ViewImageCheck.Measure(Torso, View(name), View(name).view.expects!);
        Assert.True(report.failures.Count == 0, string.Join("; ", report.failures));
        Assert.InRange(report.fillerShare, 0, View(name).view.expects!.maxFillerShare);
    }

    [Fact]
    public void AbdominalPelvicAndVascularViews_AllStateWhatTheyShow()
    {
        // These heart views are the only ones allowed to have no expectations. A new view must
        // state its own or be added to this list.
        var cardiac = new[] { "FAST Subxiphoid", "Parasternal Long Axis", "Parasternal Short Axis", "Apical Four Chamber", "Subcostal Four Chamber" };
        Assert.All(TorsoViews.All().Where(v => !cardiac.Contains(v.name)), v => Assert.NotNull(v.expects));
    }

    /// <summary>With the liver turned to muscle, the liver view still has its sector full of tissue, but filler: it must fail.</summary>
    [Fact]
    public void LiverReplacedByMuscle_FailsOnFillerAndTheMissingLiver()
    {
        // The pose still expects liver, but the relabelled volume has no liver cell left, so the
        // structure must be reported missing and the muscle counted as filler.
        var pose = View("Liver");
        var (report, _) = ViewImageCheck.Measure(Relabelled("Liver", "Abdominal Wall Muscle"), pose, pose.view.expects!);

        Assert.Contains(report.failures, f => f.StartsWith("filler tissue covers"));
        Assert.Contains(report.failures, f => f.StartsWith("Liver shows in"));
        // Measure returns failures as data, whereas Run must turn them into an exception.
        Assert.Throws<InvalidOperationException>(() => ViewImageCheck.Run(Relabelled("Liver", "Abdominal Wall Muscle"), null));
    }

    [Fact]
    public void KidneyPyramidsTurnedToCortex_TheirBoundaryFails()
    {
        // The label "Right Kidney" serves as the cortex. Once the pyramids carry it too, the image
        // has no boundary between them.
        var pose = View("Right Kidney Long Axis");
        var (report, _) = ViewImageCheck.Measure(Relabelled("Right Renal Pyramids", "Right Kidney"), pose, pose.view.expects!);
        Assert.Contains(report.failures, f => f.Contains("Right Renal Pyramids"));
    }

    [Fact]
    public void SwappedScreenOrder_Fails()
    {
        // Only the expected order changes, not the image. The vena cava is shown left of the
        // aorta, so demanding the reverse must fail.
        var pose = View("Aorta Mid Transverse");
        var swapped = pose.view.expects! with { leftToRight = ["Aorta", "Inferior Vena Cava"] };
        var (report, _) = ViewImageCheck.Measure(Torso, pose, swapped);
        Assert.Contains(report.failures, f => f.StartsWith("Aorta") && f.Contains("is not left of Inferior Vena Cava"));
    }

    /// <summary>
    /// On the rendered images: renal sinus brighter than liver, liver than renal cortex, cortex than the medullary
    /// pyramids (the kidney's parts in its long-axis view, the liver in its own view), and the spleen no
    /// brighter than the liver.
    /// </summary>
    [Fact]
    public void RenderedEchogenicity_SinusLiverSpleenCortexMedulla()
    {
        // The expectation names one structure and leaves its other lists empty, so the report
        // holds exactly one entry for Single to take.
        double Level(string view, string structure)
        {
            var (report, _) = ViewImageCheck.Measure(Torso, View(view), new ViewExpectation([structure], [], [], []));
            return report.structures.Single().levelDb;
        }
        var sinus = Level("Right Kidney Long Axis", "Right Renal Sinus");
        var cortex = Level("Right Kidney Long Axis", "Right Kidney");
        var medulla = Level("Right Kidney Long Axis", "Right Renal Pyramids");
        var liver = Level("Liver", "Liver");
        var spleen = Level("FAST LUQ", "Spleen");

        // The margins are in decibels. With liver at -20 dB, the sinus must be above -19, the
        // cortex below -23 and the medulla more than 3 below the cortex, so below -26.
        Assert.True(sinus > liver + 1, $"renal sinus {sinus:0.0} dB, liver {liver:0.0} dB");
        Assert.True(liver > cortex + 3, $"liver {liver:0.0} dB, renal cortex {cortex:0.0} dB");
        // The spleen may exceed the liver by less than 1 dB, a tolerance for near-equal levels,
        // but must stay brighter than the cortex.
        Assert.True(spleen < liver + 1 && spleen > cortex, $"spleen {spleen:0.0} dB, liver {liver:0.0} dB, cortex {cortex:0.0} dB");
        Assert.True(cortex > medulla + 3, $"renal cortex {cortex:0.0} dB, medulla {medulla:0.0} dB");
    }
}
