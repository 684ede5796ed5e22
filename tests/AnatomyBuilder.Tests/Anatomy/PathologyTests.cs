/*
 * Checks the abnormal patients and their finding objects against the torso they extend. Patient
 * fetches a built case by its finding, while Findings makes fresh finding definitions from a given
 * list of organs. FindingCheck.Run takes one of each, and the tests that expect it to pass first
 * swap in the tissues the patient was built with. The shared cases are read and left as they are;
 * the fault test builds its variants in a temporary folder of its own.
 */
using System.Text.Json;
using AnatomyBuilder.Anatomy;
using AnatomyBuilder.Anatomy.Pathology;
using AnatomyBuilder.Geometry;
using AnatomyBuilder.Output;

namespace AnatomyBuilder.Tests.Anatomy;

/// <summary>The abnormal patients and pathology objects of the shipped build (at the tests' reduced detail).</summary>
public class PathologyTests
{
    /// <summary>
    /// Matches the patient whose list of findings is exactly this one, so a patient with several
    /// findings does not count. Single throws when no patient or more than one fits.
    /// </summary>
    static CaseBuilder.BuiltCase Patient(string finding) =>
        BuiltCases.Case(PathologyCases.All.Single(p => p.findings.SequenceEqual([finding])).name);

    /// <summary>
    /// The organs are a parameter so that a test can pass a changed torso; the views and the detail
    /// stay those of the shared build.
    /// </summary>
    static IReadOnlyList<Finding> Findings(IReadOnlyList<OrganDefinition> torso) =>
        new TorsoFindings(torso, BuiltCases.Torso.definition.views, BuiltCases.TestDetail).All();

    [Fact]
    public void EveryPatient_IsTheTorsoPlusItsFindings_PaintedAsAFullBuildWould()
    {
        Assert.All(PathologyCases.All, patient =>
        {
            var built = BuiltCases.Case(patient.name);
            var torso = BuiltCases.Torso;
            // A patient's tissue list starts with the torso's own, in the same order and with the
            // same mesh files, so Take and Skip with the torso's count split it into torso and
            // findings.
            Assert.Equal(torso.tissues.Select(t => t.fullFile), built.tissues.Take(torso.tissues.Count).Select(t => t.fullFile));
            Assert.All(built.tissues.Skip(torso.tissues.Count), t => Assert.StartsWith(PathologyObjects.FolderName + "/", t.fullFile));
            // The second part of the path is the finding's folder. Counting distinct folders gives
            // the number of findings even where one finding has several tissues.
            Assert.Equal(patient.findings.Count, built.tissues.Skip(torso.tissues.Count).Select(t => t.fullFile.Split('/')[1]).Distinct().Count());
            Assert.False(Directory.Exists(Path.Combine(BuiltCases.Directory, patient.volumeFileName)), "a patient writes no meshes of its own");
            // The torso's views come first and keep their poses; a patient may add views of its
            // own after them.
            Assert.Equal(torso.views.Select(v => (v.view.name, v.position, v.forward)), built.views.Take(torso.views.Count).Select(v => (v.view.name, v.position, v.forward)));
        });
        var cyst = BuiltCases.Case("Adult Torso: Abdominal Findings");
        // LabelVolumeFrom paints the volume from the whole definition, and the comparison runs
        // cell by cell, so a single differing label fails it.
        Assert.True(CaseBuilder.LabelVolumeFrom(cyst.definition).Cells.SequenceEqual(cyst.volume.Cells),
            "painting only the findings over the torso's volume gives the full build's labels");
    }

    [Fact]
    public void PericardialEffusion_WrapsWhateverHeartTheTorsoHas()
    {
        var shift = new Vec3(25, 0, 0);
        // Moves a shape by reading the old one at the point shifted back: after a move of 25 mm
        // along x, the point x = 25 reads what was at x = 0. The bounds must move by the same
        // amount, or they would no longer enclose the shape.
        static ImplicitShape Moved(ImplicitShape s, Vec3 by) => new(p => s.Evaluate(p - by), new Box3(s.bounds.min + by, s.bounds.max + by));
        var torso = BuiltCases.Torso.definition.organs;
        // The copies made by "with" leave the shared torso's organs untouched for the other tests.
        var moved = torso.Select(o => o.group == "Heart" ? o with { shape = Moved(o.shape, shift) } : o).ToList();
        var effusion = Findings(moved).Single(f => f.name == TorsoFindings.PericardialEffusion).tissues.Single().shape;
        // The heart with its pericardium: every tissue of its group.
        var heart = ImplicitShape.Union(0, moved.Where(o => o.group == "Heart").Select(o => o.shape).ToArray());
        var centre = moved.Single(o => o.name == "Myocardium").shape.bounds.Center;
        // Along +x from the heart's centre to just past its surface, into the right side of the sac.
        var p = centre;
        while (heart.Evaluate(p) < 0) p += new Vec3(0.25, 0, 0);
        // The walk ends at most 0.25 mm past the surface, so 2.5 mm further on still lies within
        // the layer of fluid.
        Assert.True(effusion.Contains(p + new Vec3(2.5, 0, 0)), "fluid lies just outside the moved heart");
        // Taking the shift off again gives the matching point beside the unmoved heart, where a
        // sac with a fixed position would still hold fluid.
        Assert.False(effusion.Contains(p - shift + new Vec3(2.5, 0, 0)), "no fluid where the heart used to be");
        Assert.False(effusion.Contains(centre), "no fluid inside the heart");
    }

    /// <summary>A moderate effusion: a few hundred millilitres around the chambers, not a litre around the great vessels too.</summary>
    [Fact]
    public void PericardialEffusion_IsModerate()
    {
        var built = Patient(TorsoFindings.PericardialEffusion);
        var v = built.volume;
        var label = built.tissues.Single(t => t.definition.name == TorsoFindings.PericardialEffusion).label;
        // Cell count times cell volume is in cubic millimetres, and a thousand of those make a
        // millilitre. A 3 mm cell holds 27 cubic millimetres, so the lower bound of 150 ml is
        // about 5,600 cells.
        var millilitres = v.Cells.ToArray().Count(c => c == label) * v.spacingXMm * v.spacingYMm * v.spacingZMm / 1000;
        Assert.InRange(millilitres, 150, 450);
    }

    [Fact]
    public void Aneurysm_IsAbout5CmAcross_OnTheAortasCourse()
    {
        var built = Patient(TorsoFindings.AorticAneurysm);
        var v = built.volume;
        // The aneurysm may consist of several tissues whose names share this start, so its width
        // is measured over their labels together.
        var labels = built.tissues.Where(t => t.definition.name.StartsWith(TorsoFindings.AorticAneurysm, StringComparison.Ordinal))
            .Select(t => (int)t.label).ToHashSet();
        // For each level j the extent along x is taken over the whole depth, and the widest level
        // counts. Both end cells belong to it, hence the + 1: cells 10 to 26 are 17 cells, or 51
        // mm at 3 mm.
        var widest = 0.0;
        for (var j = 0; j < v.sizeY; j++)
        {
            int min = int.MaxValue, max = int.MinValue;
            for (var k = 0; k < v.sizeZ; k++)
            for (var i = 0; i < v.sizeX; i++)
                if (labels.Contains(v.LabelAtCell(i, j, k))) { min = Math.Min(min, i); max = Math.Max(max, i); }
            // A level without a labelled cell keeps max below min and is skipped, which also keeps
            // the starting values out of the subtraction.
            if (max >= min) widest = Math.Max(widest, (max - min + 1) * v.spacingXMm);
        }
        Assert.InRange(widest, TorsoFindings.AneurysmDiameterMm - 2 * v.spacingXMm, TorsoFindings.AneurysmDiameterMm + 2 * v.spacingXMm);
        // The fresh finding supplies the rules to check, and the built patient's tissues replace
        // its own so that the check meets the objects it was built with.
        var f = FindingCheck.Run(built, Findings(BuiltCases.Torso.definition.organs).Single(x => x.name == TorsoFindings.AorticAneurysm) with
        {
            tissues = built.tissues.Where(t => labels.Contains(t.label)).Select(t => t.definition).ToList(),
        });
        Assert.Contains("Aorta", f.touching);
    }

    /// <summary>
    /// Free fluid that wraps organs under the ribs must still show on its view: mostly outside the rib and lung
    /// shadows, and as a stripe with its two neighbours on either side, as a sonographer recognises it.
    /// </summary>
    [Theory]
    [InlineData(TorsoFindings.MorisonPouchFluid, "Liver")]
    [InlineData(TorsoFindings.PleuralEffusion, "Abdominal Wall Muscle")]
    public void FluidFinding_IsLitOnItsView_BetweenItsNeighbours(string name, string touches)
    {
        var built = Patient(name);
        var finding = Findings(BuiltCases.Torso.definition.organs).Single(f => f.name == name);
        // The check reads the tissues the patient was built with, not this fresh copy of them.
        var f = FindingCheck.Run(built, finding with
        {
            tissues = [.. finding.tissues.Select(t => built.tissues.Single(b => b.definition.name == t.name).definition)],
        });
        Assert.True(f.litShare >= 0.6, $"{name}: {f.litShare:P0} of it is lit");
        // Both limits must hold: enough scanlines that cross the fluid between its neighbours, and
        // a long enough stripe. They are FindingCheck's own constants, so the test follows when
        // they change.
        Assert.True(f.betweenLines >= FindingCheck.MinBetweenLines && f.stripeLengthMm >= FindingCheck.MinStripeLengthMm,
            $"{name}: between its neighbours on {f.betweenLines} lines over {f.stripeLengthMm:0} mm");
        Assert.Contains(touches, f.touching);
    }

    /// <summary>
    /// This view is not among the torso's; it reaches the variant through the faulty finding's
    /// extra views. Its direction runs down and backwards, and is normalised to about (0, -0.45,
    /// -0.89).
    /// </summary>
    static readonly ViewDefinition ThroughTheLung = new("Through The Lung", "", new Vec3(60, 100, -60), new Vec3(0, -0.5, -1).Normalized,
        new Vec3(0, -1, 0), 75, 10, 200, ["Right Lung"], 0.05);

    /// <summary>
    /// The first string picks the arm of the switch in the test below, the second is a part of the
    /// expected message. The soft-tissue stone has no arm of its own and takes the default, so a
    /// new fault without an arm would run as that stone.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "touches the spleen", "does not touch Spleen" },
        { "echoes like liver", "it is not anechoic" },
        { "seen from the left flank", "images only" },
        { "a stone of soft tissue", "no shadow behind it" },
        { "parts the wrong organs", "it does not lie between Spleen and Left Kidney" },
        { "pleural fluid beside the wrong organs", "it does not lie between Spleen and Left Kidney" },
        { "pleural fluid seen through the lung", "it lies in a shadow on its view" },
    };

    /// <summary>A finding put in the wrong place, given the wrong acoustics or the wrong view fails the build's check.</summary>
    [Theory, MemberData(nameof(Faults))]
    public void FindingCheck_RefusesAFindingNotWhereOrAsItShouldBe(string fault, string message)
    {
        var torso = BuiltCases.Torso;
        var findings = Findings(torso.definition.organs);
        var cyst = findings.Single(f => f.name == TorsoFindings.LiverCyst);
        var stone = findings.Single(f => f.name == TorsoFindings.KidneyStone);
        var morison = findings.Single(f => f.name == TorsoFindings.MorisonPouchFluid);
        var pleural = findings.Single(f => f.name == TorsoFindings.PleuralEffusion);
        // Each arm copies a sound finding and changes what its fault needs, so the expected
        // message can be traced to that change. The lung case also clears the neighbours, which
        // leaves no demand about them beside the one about the shadow.
        var wrong = fault switch
        {
            "pleural fluid beside the wrong organs" => pleural with { between = ("Spleen", "Left Kidney") },
            // From the front of the chest, high above the dome, the beam meets the lung's air before the fluid behind it.
            "pleural fluid seen through the lung" => pleural with { view = ThroughTheLung.name, extraViews = [ThroughTheLung], between = null },
            "touches the spleen" => cyst with { touches = ["Spleen"] },
            "echoes like liver" => cyst with { tissues = [.. cyst.tissues.Select(t => t with { acousticClass = Trainer.Case.TissueAcoustics.Liver })] },
            "seen from the left flank" => cyst with { view = "Left Kidney Long Axis" },
            "parts the wrong organs" => morison with { between = ("Spleen", "Left Kidney") },
            _ => stone with { tissues = [.. stone.tissues.Select(t => t with { acousticClass = Trainer.Case.TissueAcoustics.SoftTissue })] },
        };
        var dir = Path.Combine(Path.GetTempPath(), "pathology-fault-" + Guid.NewGuid().ToString("N"));
        try
        {
            var definition = PathologyCases.Definition(torso.definition, new PathologyCase("Faulty", "faulty", [wrong.name]), [wrong]);
            // The variant is built on the finished torso, and the callback meshes the tissues
            // handed to it into this test's folder. The build stands outside Assert.Throws, so an
            // exception here fails the test instead of passing for the check's refusal.
            var built = CaseBuilder.BuildVariant(definition, torso, o =>
            {
                var (full, display) = CaseBuilder.Mesh(o);
                return CaseBuilder.WriteMeshes(o, 0, full, display, dir, "faulty-meshes");
            }, dir);
            var e = Assert.Throws<InvalidDataException>(() => FindingCheck.Run(built, wrong));
            Assert.Contains(message, e.Message);
            Assert.StartsWith($"Faulty: finding '{wrong.name}'", e.Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void PathologyObjects_AreNamedForTheirBundles_WithEveryFileListedAndPresent()
    {
        // The bundle's file name is the finding's name plus " Variant", in lower case.
        Assert.Equal("cyst a variant", new Finding("Cyst A", [], "", [], FindingLook.Anechoic, []).BundleFileName);
        using var index = JsonDocument.Parse(File.ReadAllText(Path.Combine(BuiltCases.Directory, PathologyObjects.FolderName, PathologyObjects.IndexFileName)));
        var objects = index.RootElement.GetProperty("objects").EnumerateArray().ToList();
        // The sequences are compared in order, so the index must list the objects in the order in
        // which the findings are defined.
        Assert.Equal(Findings(BuiltCases.Torso.definition.organs).Select(f => f.name), objects.Select(o => o.GetProperty("name").GetString()));
        Assert.All(objects, o =>
        {
            var name = o.GetProperty("name").GetString()!;
            Assert.Equal(name + " Variant", o.GetProperty("template").GetString());
            Assert.Equal((name + " Variant").ToLowerInvariant(), o.GetProperty("bundleFileName").GetString());
            Assert.Equal("adult-torso", o.GetProperty("fitsCase").GetString());
            var folder = o.GetProperty("folder").GetString()!;
            // Listed paths are relative to the build folder, not to the object's folder, so they
            // are joined to the former and must start with the latter.
            Assert.All(o.GetProperty("files").EnumerateArray(), f =>
            {
                Assert.StartsWith(folder + "/", f.GetString());
                Assert.True(File.Exists(Path.Combine(BuiltCases.Directory, f.GetString()!)), f.GetString());
            });
            using var descriptor = JsonDocument.Parse(File.ReadAllText(Path.Combine(BuiltCases.Directory, o.GetProperty("descriptor").GetString()!)));
            Assert.Equal(name + " Variant", descriptor.RootElement.GetProperty("name").GetString());
            Assert.All(descriptor.RootElement.GetProperty("children").EnumerateArray(), t => Assert.StartsWith(name, t.GetProperty("name").GetString()));
        });
    }
}
