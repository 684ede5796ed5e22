/*
 * Builds two complete cases from a gel block with simple solids in it: one with five shapes, one
 * with two vessels. Each public method makes the gel box first, lists the block and its targets as
 * organs, sets up views that look down through the top face, and hands everything to Phantom,
 * which sizes the grid from the gel. A larger detail value gives coarser output: mesh steps grow
 * with it and triangle budgets shrink with its square.
 */
using AnatomyBuilder.Geometry;
using static AnatomyBuilder.Geometry.ImplicitShape;
using Trainer.Simulation;
using Ac = Trainer.Case.TissueAcoustics;
using Tt = AnatomyBuilder.Anatomy.TissueTypes;

namespace AnatomyBuilder.Anatomy;

/// <summary>
/// Test phantoms: gel blocks whose top face (+z) is the scanning surface, at z = +60 (shapes) and +40 (vessels),
/// so a probe coming down from +z meets them as it meets the torso's anterior skin.
/// </summary>
public static class PhantomCases
{
    public const string ShapeVolumeName = "shape-phantom";
    public const string VascularVolumeName = "vascular-phantom";

    /// <summary>Straight down into the top face, the sector's right edge towards −x (the marker towards +x).</summary>
    static readonly Vec3 Down = new(0, 0, -1), Left = new(-1, 0, 0);

    public static CaseDefinition ShapePhantom(double detail)
    {
        var gel = Box(Frame.At(Vec3.Zero), new Vec3(130, 50, 60), 4);
        // The targets stand in a row along x with gel between neighbours: the sphere covers x −108
        // to −72, the cube −60 to −30. Each name is reused for the organ and its view, but the
        // torus test below compares a literal.
        var shapes = new (string name, ImplicitShape shape, int ac)[]
        {
            ("Sphere", Sphere(new Vec3(-90, 0, 5), 18), Ac.Fluid),
            ("Cube", Box(Frame.At(new Vec3(-45, 0, 5)), new Vec3(15, 15, 15), 1), Ac.PhantomTarget),
            ("Cylinder", Cylinder(Frame.At(new Vec3(0, 0, 5)), 14, 30), Ac.Fluid),
            ("Cone", Cone(Frame.AlongY(new Vec3(45, 0, 0), new Vec3(0, 0, 1), Vec3.UnitY), 18, 40), Ac.PhantomTarget),
            ("Torus", Torus(Frame.AlongY(new Vec3(92, 0, 5), new Vec3(0, 0, 1), Vec3.UnitY), 20, 7), Ac.PhantomTarget),
        };
        // Nothing is carved out of the gel, so the shapes overlap it: the block goes first with
        // order 0 and they follow with order 1. At detail 2 a shape gets 6000 / 4 = 1500
        // triangles.
        var organs = new List<OrganDefinition> { Block(gel, detail, "Gel Block") };
        organs.AddRange(shapes.Select(s => new OrganDefinition(s.name, "Shapes", s.shape, s.ac, Tt.Default, (0.9f, 0.6f, 0.2f), 1,
            1 * detail, (int)(6000 / (detail * detail)), 600)));
        // Through the torus's axis the plane cuts its ring twice: two small discs. The linear array's image holds
        // one shape at a time.
        var views = shapes.Select(s => new ViewDefinition(s.name, $"The {s.name.ToLowerInvariant()} in cross-section, seen from the top face.",
            s.shape.bounds.Center, Down, Left, 0, 5, 110, [s.name], s.name == "Torus" ? 0.03 : 0.05, TransducerType.Linear)).ToList();
        return Phantom("Shape Phantom", ShapeVolumeName, gel, organs, detail, views);
    }

    public static CaseDefinition VascularPhantom(double detail)
    {
        var gel = Box(Frame.At(Vec3.Zero), new Vec3(80, 60, 40), 4);
        // The tubes are drawn to y = ±70, past the gel's ±60, and intersecting them with the gel
        // shrunk by 1 mm ends them just inside it. Below the top face at z = 40 the artery's upper
        // wall lies 24 mm deep (12 + 4 = 16), the vein's 19 mm (15 + 6 = 21).
        var organs = new List<OrganDefinition>
        {
            Block(gel, detail, "Gel Block"),
            new("Artery", "Vessels", Tube([new(-15, -70, 12), new(-15, 70, 12)], [4, 4]).Intersect(gel.Offset(-1)), Ac.Blood, Tt.Vein,
                (0.85f, 0.1f, 0.1f), 1, 0.8 * detail, (int)(5000 / (detail * detail)), 400),
            new("Vein", "Vessels", Tube([new(15, -70, 15), new(15, 70, 15)], [6, 6]).Intersect(gel.Offset(-1)), Ac.Blood, Tt.Vein,
                (0.2f, 0.2f, 0.8f), 1, 0.8 * detail, (int)(5000 / (detail * detail)), 400),
        };
        // The vessels run along y, so an image whose right edge points to −x cuts across both, and
        // one turned to −y follows the vein. The second target repeats the vein's centre line, x =
        // 15 and z = 15, and must move with it.
        ViewDefinition[] views =
        [
            new("Vessels Short Axis", "Artery and vein side by side in cross-section: the target view for an out-of-plane needle.",
                new Vec3(0, 0, 14), Down, Left, 0, 0, 60, ["Artery", "Vein"], 0.03, TransducerType.Linear),
            new("Vein Long Axis", "The vein along its length: the view for an in-plane needle.",
                new Vec3(15, 0, 15), Down, new Vec3(0, -1, 0), 0, 0, 60, ["Vein"], 0.05, TransducerType.Linear),
        ];
        return Phantom("Vascular Access Phantom", VascularVolumeName, gel, organs, detail, views);
    }

    static OrganDefinition Block(ImplicitShape gel, double detail, string name) =>
        new(name, "Phantom", gel, Ac.Gel, Tt.Default, (0.6f, 0.75f, 0.8f), 0, 2 * detail, (int)(8000 / (detail * detail)), 800);

    /// <summary>
    /// The grid takes its extent from the gel plus 2 mm, not from the organs, so targets have to
    /// stay inside the block.
    /// </summary>
    static CaseDefinition Phantom(string name, string volumeName, ImplicitShape gel, List<OrganDefinition> organs, double detail,
        IReadOnlyList<ViewDefinition> views) =>
        new(name, volumeName, true, organs, GridDefinition.Covering(gel.bounds.Expand(2), detail), preferredCameraDistance: 450,
            cameraCenterYOffset: 0, views);
}
