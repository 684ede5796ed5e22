/*
 * Checks the built torso, and for some tests the two phantoms, for organ positions, mesh quality
 * and what the views show. Positions are read from the label volume in millimetres, where +x is
 * the patient's right, +y points to the head and +z to the front. The mesh tests work on the
 * triangle meshes, and the display test compares them with a volume made from the body surface.
 * The cases come from the shared build, so the tests must not change them.
 */
using AnatomyBuilder.Anatomy;
using AnatomyBuilder.Geometry;
using AnatomyBuilder.Output;

namespace AnatomyBuilder.Tests.Anatomy;

public class TorsoAnatomyTests
{
    /// <summary>
    /// Averages the centres of the cells that carry the organ's label, so it sees the organ as
    /// painted, without the parts other tissues cover.
    /// </summary>
    static Vec3 Centroid(string organ)
    {
        var t = BuiltCases.Torso.tissues.Single(t => t.definition.name == organ);
        var v = BuiltCases.Torso.volume;
        Vec3 sum = Vec3.Zero;
        long n = 0;
        for (var k = 0; k < v.sizeZ; k++)
        for (var j = 0; j < v.sizeY; j++)
        for (var i = 0; i < v.sizeX; i++)
            if (v.LabelAtCell(i, j, k) == t.label)
            {
                // The added 0.5 moves from a cell's corner to its centre: with an origin of -150
                // and 3 mm cells, cell 0 lies at -148.5.
                sum += new Vec3(v.originXMm + (i + 0.5) * v.spacingXMm, v.originYMm + (j + 0.5) * v.spacingYMm,
                    v.originZMm + (k + 0.5) * v.spacingZMm);
                n++;
            }
        // Must come before the division, which has no meaning for an organ without cells.
        Assert.True(n > 0, $"{organ} has no cells in the label volume");
        return sum / n;
    }

    [Fact]
    public void Organs_SitWhereAnatomyPutsThem()
    {
        Assert.True(Centroid("Liver").x > 30);
        Assert.True(Centroid("Spleen").x < -60);
        Assert.True(Centroid("Gallbladder").x > 20);
        Assert.True(Centroid("Right Kidney").z < -20 && Centroid("Left Kidney").z < -20);
        Assert.True(Centroid("Right Kidney").x > 30 && Centroid("Left Kidney").x < -30);
        // The two ventricles are compared with each other, not with a fixed place, so the heart
        // may move as a whole.
        Assert.True(Centroid("Left Ventricle").x < Centroid("Right Ventricle").x);
        Assert.True(Centroid("Urinary Bladder").y < -200);
        Assert.True(Centroid("Myocardium").y > Centroid("Liver").y);
    }

    [Theory]
    [InlineData(-70.0)]
    [InlineData(-30.0)]
    [InlineData(-120.0)]
    public void Aorta_LiesInFrontOfTheSpine(double y)
    {
        var v = BuiltCases.Torso.volume;
        var aorta = BuiltCases.Torso.tissues.Single(t => t.definition.name == "Aorta").label;
        var spine = BuiltCases.Torso.tissues.Single(t => t.definition.name == "Spine").label;
        int? aortaZ = null, spineZ = null;
        // Walks from front to back along one line slightly left of the midline. The ??= keeps the
        // first hit, which is each structure's front surface, so the larger z is the one nearer
        // the front.
        for (var z = 120; z > -160; z--)
        {
            var label = v.LabelAt(-14, (float)y, z);
            if (label == aorta) aortaZ ??= z;
            if (label == spine) spineZ ??= z;
        }
        Assert.NotNull(aortaZ);
        Assert.NotNull(spineZ);
        Assert.True(aortaZ > spineZ, $"at y {y} the aorta (z {aortaZ}) must come before the spine (z {spineZ}) from the front");
    }

    [Theory]
    [InlineData(-100.0)]
    [InlineData(-70.0)]
    [InlineData(-30.0)]
    public void Aorta_LiesLeftOfTheInferiorVenaCava(double y)
    {
        var v = BuiltCases.Torso.volume;
        int Label(string name) => BuiltCases.Torso.tissues.Single(t => t.definition.name == name).label;
        double MeanX(int label, float z)
        {
            // Samples x from -100 to 99 in 1 mm steps; the mean of the hits is the vessel's centre
            // at this height and depth.
            var xs = Enumerable.Range(-100, 200).Where(x => v.LabelAt(x, (float)y, z) == label).ToList();
            // Average throws on an empty list, so a vessel missing from this line is reported here
            // first.
            Assert.NotEmpty(xs);
            return xs.Average();
        }
        var aortaX = MeanX(Label("Aorta"), 4);
        var ivcX = MeanX(Label("Inferior Vena Cava"), 4);

        Assert.True(aortaX < 0, $"at y {y} the aorta's centre x {aortaX} must be left of the midline");
        Assert.True(ivcX > aortaX + 20, $"at y {y} the IVC (x {ivcX}) must lie right of the aorta (x {aortaX})");
    }

    [Fact]
    public void ProbeStartRay_MeetsAnteriorSkin()
    {
        var v = BuiltCases.Torso.volume;
        // Comes from z = 500 in front of the body back to z = 1 and stops at the first label other
        // than 0, the label outside the body.
        var firstInside = Enumerable.Range(0, 500).Select(t => 500f - t).First(z => v.LabelAt(0, 0, z) != 0);
        Assert.InRange(firstInside, 60, 130);
        Assert.Equal("Skin", v.EntryOf(v.LabelAt(0, 0, firstInside))!.name);
    }

    [Fact]
    public void Meshes_AreClosedWithinTheTriangleBudgets()
    {
        foreach (var c in new[] { BuiltCases.Torso, BuiltCases.Case("Shape Phantom"), BuiltCases.Case("Vascular Access Phantom") })
        foreach (var t in c.tissues)
        {
            Assert.True(t.full.OpenEdgeCount() == 0, $"{c.definition.name}/{t.definition.name} full mesh is open");
            Assert.True(t.display.OpenEdgeCount() == 0, $"{c.definition.name}/{t.definition.name} display mesh is open");
            // The volume is signed: triangles wound inwards would make it negative.
            Assert.True(t.full.Volume() > 0, $"{t.definition.name} faces inwards");
        }
        // The 3-D view draws the body surface and every tissue's display mesh.
        var shown = BuiltCases.Torso.bodyDisplay.TriangleCount + BuiltCases.Torso.tissues.Sum(t => t.display.TriangleCount);
        Assert.InRange(shown, 10000, 31000);
        // The number of triangles on a surface falls with the square of the cell size, so the
        // budget is scaled: 150,000 at 1 mm becomes about 16,667 at 3 mm.
        Assert.True(BuiltCases.Torso.tissues.Sum(t => t.full.TriangleCount) >= 150000 / (BuiltCases.TestDetail * BuiltCases.TestDetail));
    }

    public static TheoryData<string> CaseNames => new("Adult Torso", "Shape Phantom", "Vascular Access Phantom");

    /// <summary>
    /// The 3-D view draws every tissue's display mesh under the body surface's display mesh, so each of them, body-wall
    /// layers included, must stay under that surface: at its vertices and across its faces (a flat face can cut
    /// through a curved stretch of skin between two vertices that lie inside).
    /// </summary>
    [Theory, MemberData(nameof(CaseNames))]
    public void DisplayMeshes_StayUnderTheBodySurface(string caseName)
    {
        var built = BuiltCases.Case(caseName);
        var g = built.definition.labelGrid;
        // A margin of 4 mm keeps the body surface clear of the grid's border.
        var box = new Box3(g.origin, g.origin + new Vec3(g.sizeX, g.sizeY, g.sizeZ) * g.spacingMm).Expand(4);
        var surface = BodyVolume.FromMesh(built.bodyDisplay, GridDefinition.Covering(box, 1));
        var offenders = new List<string>();
        // The first tissue is the outermost one, the skin in the torso, and is not measured
        // against the surface it forms itself.
        foreach (var t in built.tissues.Skip(1))
        {
            var m = t.display;
            var (worst, at) = (double.MaxValue, Vec3.Zero);
            for (var n = 0; n < m.triangles.Count; n += 3)
            {
                Vec3 a = m.vertices[m.triangles[n]], b = m.vertices[m.triangles[n + 1]], c = m.vertices[m.triangles[n + 2]];
                // Edge midpoints and the face's centre are tested too, since they can come out
                // through a curved surface while the corners stay under it.
                foreach (var p in new[] { a, (a + b) / 2, (b + c) / 2, (c + a) / 2, (a + b + c) / 3 })
                {
                    var depth = surface.DepthAt(p);
                    if (depth < worst) (worst, at) = (depth, p);
                }
            }
            // Depth grows inwards, so this asks for at least half a millimetre of cover. Offenders
            // are gathered so that one failure names them together.
            if (worst < 0.5) offenders.Add($"{t.definition.name} {worst:0.0} mm deep at {at}");
        }
        Assert.True(offenders.Count == 0, "display meshes reaching the body surface: " + string.Join("; ", offenders));
    }

    public static TheoryData<string> ViewNames => new(AnatomyBuilder.Anatomy.TorsoViews.All().Select(v => v.name));

    [Theory, MemberData(nameof(ViewNames))]
    public void View_ImagesItsTarget(string name)
    {
        var torso = BuiltCases.Torso;
        var pose = torso.views.Single(v => v.view.name == name);
        var labels = pose.view.targets.Select(n => (int)torso.tissues.Single(t => t.definition.name == n).label).ToHashSet();
        var share = pose.SectorShare(torso.volume, labels);
        // The first target is also measured alone, because in the joint share a large neighbour
        // could hide that it is hardly in the picture.
        var first = pose.SectorShare(torso.volume, new HashSet<int> { labels.First() });

        Assert.True(share >= pose.view.minShare, $"{name}: targets fill {share:P1} of the sector, want {pose.view.minShare:P0}");
        Assert.True(first >= 0.005, $"{name}: {pose.view.targets[0]} fills only {first:P2}");
        // The shape is negative inside, so the probe must sit on the skin or just beneath it; a
        // probe in the air would give a positive value.
        Assert.InRange(torso.tissues[0].definition.shape.Evaluate(pose.position), -1.0, 0.0);
    }
}
