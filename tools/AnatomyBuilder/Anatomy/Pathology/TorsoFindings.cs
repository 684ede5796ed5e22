using AnatomyBuilder.Geometry;
using static AnatomyBuilder.Geometry.ImplicitShape;
using Ac = Trainer.Case.TissueAcoustics;
using Tt = AnatomyBuilder.Anatomy.TissueTypes;

namespace AnatomyBuilder.Anatomy.Pathology;

/// <summary>
/// The pathologies of the adult torso, each derived from the healthy organs it sits in or between (their solids,
/// not fixed coordinates), so a finding follows its organs when the torso changes. Fluid collects where a supine
/// patient's free fluid goes: the hepatorenal and splenorenal recesses, behind the bladder, around the heart and
/// in the posterior costophrenic recess above the right diaphragm.
/// </summary>
public sealed class TorsoFindings
{
    public const string Group = "Pathology";
    public const string MorisonPouchFluid = "Morison Pouch Fluid", SplenorenalFluid = "Splenorenal Fluid",
        PelvicFluid = "Pelvic Fluid", PericardialEffusion = "Pericardial Effusion", LiverCyst = "Liver Cyst",
        Gallstones = "Gallstones", KidneyStone = "Kidney Stone", AorticAneurysm = "Abdominal Aortic Aneurysm",
        PleuralEffusion = "Pleural Effusion";

    /// <summary>The aneurysm's outer diameter (a typical 5 cm abdominal aortic aneurysm).</summary>
    public const double AneurysmDiameterMm = 50;

    static readonly (float, float, float) FluidColor = (0.25f, 0.45f, 0.95f), StoneColor = (1f, 1f, 0.8f),
        WallColor = (0.9f, 0.8f, 0.7f), ThrombusColor = (0.6f, 0.35f, 0.3f);

    readonly Dictionary<string, OrganDefinition> organs;
    readonly IReadOnlyList<OrganDefinition> inner;
    readonly IReadOnlyList<ViewDefinition> views;
    readonly double detail;
    readonly ImplicitShape cavity;

    /// <param name="torso">the healthy torso's tissues, body wall first.</param>
    public TorsoFindings(IReadOnlyList<OrganDefinition> torso, IReadOnlyList<ViewDefinition> torsoViews, double detail)
    {
        organs = torso.ToDictionary(o => o.name);
        inner = torso.Where(o => o.group != "Body wall").ToList();
        views = torsoViews;
        this.detail = detail;
        cavity = Organ("Body Cavity").shape;
    }

    public IReadOnlyList<Finding> All() =>
    [
        Morison(), Splenorenal(), Pelvic(), Pericardial(), Cyst(), Stones(), RenalStone(), Aneurysm(), Pleural(),
    ];

    public Finding Named(string name) => All().Single(f => f.name == name);

    OrganDefinition Organ(string name) => organs.TryGetValue(name, out var o) ? o
        : throw new InvalidOperationException($"the torso has no tissue '{name}', which a pathology needs");

    ViewDefinition View(string name) => views.FirstOrDefault(v => v.name == name)
        ?? throw new InvalidOperationException($"the torso has no view '{name}', which a pathology needs");

    /// <summary>Every inner organ except the named ones, as one solid: what a finding must leave untouched.</summary>
    ImplicitShape InnerExcept(params string[] names) =>
        Union(0, inner.Where(o => !names.Contains(o.name)).Select(o => o.shape).ToArray());

    OrganDefinition Tissue(string name, ImplicitShape shape, int acoustic, int tissueType, (float, float, float) color,
        double stepMm, int full, int display) =>
        new(name, Group, ShapeProbe.Tightened(shape), acoustic, tissueType, color, 5, stepMm * detail, Math.Max(200, (int)(full / (detail * detail))), display);

    OrganDefinition Fluid(string name, ImplicitShape shape) => Tissue(name, shape, Ac.Fluid, Tt.Default, FluidColor, 1.5, 8000, 600);

    /// <summary>How far free fluid presses into the organ whose edge it lifts (a moderate collection).</summary>
    const double PressedMm = 6;

    /// <summary>How thick the hepatorenal collection is where the liver lies on the kidney (a moderate haemoperitoneum).</summary>
    const double HepatorenalMm = 9;

    /// <summary>Soft tissue kept between the bladder and the fluid behind it: the bladder wall, which parts the two.</summary>
    const double BladderWallMm = 3;

    /// <summary>
    /// How far a peritoneal recess keeps from the ribs: the peritoneum and the posterior wall's muscles part the two,
    /// so the fluid never wraps a rib.
    /// </summary>
    const double RibClearanceMm = 10;

    /// <summary>
    /// Free fluid in the recess between two organs: it fills the gap between them, and the few millimetres of
    /// the first organ's edge it presses on, as far as both organs are close, short of the ribs.
    /// </summary>
    ImplicitShape Recess(string pressed, string other, double reachMm, double pressedMm = PressedMm)
    {
        var a = Organ(pressed).shape;
        var b = Organ(other).shape;
        var gap = 2 * ShapeProbe.HalfGapMm(a, b);
        var band = a.Offset(gap + 1.5).Subtract(a.Offset(-pressedMm));
        return band.Intersect(b.Offset(gap + reachMm)).Subtract(b).Subtract(InnerExcept(pressed, other))
            .Subtract(Organ("Ribs").shape.Offset(RibClearanceMm)).Intersect(cavity);
    }

    // The kidneys lie in their perirenal fat, so the recess fluid meets the fat around them.
    /// <summary>
    /// Share of a free-fluid collection its view must show outside every shadow: it wraps organs that lie under
    /// the ribs, so it is never lit whole, but a rib's shadow over most of it would hide it.
    /// </summary>
    const double FluidLitShare = 0.6;

    // On the right upper quadrant view it is the textbook stripe: black between the liver and the kidney's fat.
    Finding Morison() => new(MorisonPouchFluid, [Fluid(MorisonPouchFluid, Recess("Liver", "Perirenal Fat", 10, HepatorenalMm))], "FAST RUQ",
        ["Liver", "Perirenal Fat"], FindingLook.Anechoic, [], between: ("Liver", "Perirenal Fat|Right Kidney"), minLitShare: FluidLitShare);

    Finding Splenorenal() => new(SplenorenalFluid, [Fluid(SplenorenalFluid, Recess("Spleen", "Perirenal Fat", 10))], "FAST LUQ",
        ["Spleen", "Perirenal Fat"], FindingLook.Anechoic, []);

    /// <summary>A crescent against the bladder's posterior wall (the rectovesical pouch of a supine patient).</summary>
    Finding Pelvic()
    {
        var bladder = Organ("Urinary Bladder").shape;
        var centre = bladder.bounds.Center;
        var shell = new ImplicitShape(p => Math.Max(Math.Max(bladder.Evaluate(p) - 14, BladderWallMm - bladder.Evaluate(p)), p.z - (centre.z - 6)),
            bladder.bounds.Expand(13));
        var fluid = shell.Subtract(InnerExcept("Urinary Bladder")).Intersect(cavity);
        return new(PelvicFluid, [Fluid(PelvicFluid, fluid)], "FAST Pelvic Sagittal", [],
            FindingLook.Anechoic, [], p => p.z < centre.z && bladder.Evaluate(p) < 16, "just behind the bladder");
    }

    /// <summary>Thickness of the moderate pericardial effusion: thinnest in front, deepest behind the heart where it settles.</summary>
    const double EffusionFrontMm = 5, EffusionBackMm = 10;

    /// <summary>The pericardial sac's reflection onto the great vessels: no fluid within this distance of the aortic root.</summary>
    const double VesselReflectionMm = 10;

    /// <summary>
    /// A moderate effusion in the pericardial sac around whatever heart the torso has (its "Heart" group): a layer
    /// around the chambers, thicker behind and below the heart where a supine patient's effusion settles, ending
    /// where the sac turns onto the great vessels.
    /// </summary>
    Finding Pericardial()
    {
        var heartOrgans = inner.Where(o => o.group == "Heart").ToList();
        if (heartOrgans.Count == 0) throw new InvalidOperationException("the torso has no tissue in the group 'Heart'");
        // The heart's outer solids (its wall and sac; the blood spaces and valves lie inside them), each by its own
        // field: a union's field is only a bound away from its parts' boxes, and the sac must follow the heart's
        // surface, not its box. Inner parts clipped to their boxes would under-read the distance beside them.
        var heartParts = heartOrgans.Where(o => o.tissueType != Tt.Vein).Select(o => o.shape).ToArray();
        double Heart(Vec3 p) => heartParts.Min(part => part.Evaluate(p));
        var box = heartParts.Aggregate(Box3.Empty, (b, part) => b.Union(part.bounds));
        var centre = box.Center;
        double Thickness(Vec3 p) => EffusionFrontMm + (EffusionBackMm - EffusionFrontMm) * Math.Clamp((centre.z - p.z) / 40, 0, 1);
        var sac = new ImplicitShape(p =>
        {
            var h = Heart(p);
            var layer = Math.Max(h - Thickness(p), -h);
            if (layer >= 0) return layer;
            // Beside a composed solid's box its field reads only the distance to that box: a point is in the layer
            // only when stepping down the field's slope by that distance reaches the heart's surface.
            const double StepMm = 0.5;
            var slope = new Vec3(Heart(p + new Vec3(StepMm, 0, 0)) - Heart(p - new Vec3(StepMm, 0, 0)),
                Heart(p + new Vec3(0, StepMm, 0)) - Heart(p - new Vec3(0, StepMm, 0)),
                Heart(p + new Vec3(0, 0, StepMm)) - Heart(p - new Vec3(0, 0, StepMm)));
            return slope.LengthSquared > 0 && Heart(p - slope.Normalized * (h + StepMm)) <= 3 * StepMm ? layer : StepMm;
        }, box.Expand(EffusionBackMm + 2));
        var root = organs.TryGetValue("Aortic Root", out var aorticRoot) ? aorticRoot.shape.Offset(VesselReflectionMm) : null;
        var lungs = inner.Where(o => o.name.EndsWith(" Lung", StringComparison.Ordinal)).Select(o => o.name);
        var fluid = sac.Subtract(InnerExcept([.. heartOrgans.Select(o => o.name), .. lungs])).Intersect(cavity);
        if (root != null) fluid = fluid.Subtract(root);
        var touches = heartOrgans.Select(o => o.name).Take(1).ToList();
        // Seen from below the xiphoid, the black band between the liver and the heart's wall is the sign.
        return new(PericardialEffusion, [Fluid(PericardialEffusion, fluid)], "FAST Subxiphoid", touches, FindingLook.Anechoic, [],
            between: ("Liver|Diaphragm|Body Cavity", "Pericardium|Myocardium"));
    }

    /// <summary>A 3 cm simple cyst in the right lobe, in the liver's own view: fluid inside a thin bright wall.</summary>
    Finding Cyst()
    {
        const double RadiusMm = 15, WallMm = 1.2;
        var liver = Organ("Liver").shape;
        var centre = ShapeProbe.NearestInside(liver, View("Liver").target, RadiusMm + 10);
        return new(LiverCyst,
        [
            Fluid(LiverCyst, Sphere(centre, RadiusMm)),
            Tissue(LiverCyst + " Wall", Sphere(centre, RadiusMm + WallMm).Subtract(Sphere(centre, RadiusMm)), Ac.VesselWall, Tt.Default,
                WallColor, 0.5, 12000, 900),
        ], "Liver", ["Liver"], FindingLook.AnechoicWithEnhancement, [], p => liver.Evaluate(p) < 0, "inside the liver");
    }

    /// <summary>Three stones lying on the gallbladder's dependent (posterior) wall, with a long-axis view of it.</summary>
    Finding Stones()
    {
        var gallbladder = Organ("Gallbladder").shape;
        var box = gallbladder.bounds;
        var first = ShapeProbe.NearestInside(gallbladder, new Vec3(box.Center.x, box.Center.y, box.min.z - 50), 6);
        var second = ShapeProbe.NearestInside(gallbladder, first + new Vec3(0, 10, -20), 5);
        var third = ShapeProbe.NearestInside(gallbladder, first + new Vec3(0, -10, -20), 4.5);
        var stones = Union(1, Sphere(first, 5.5), Sphere(second, 4.5), Sphere(third, 4)).Intersect(gallbladder);
        var view = new ViewDefinition("Gallbladder Long Axis", "Gallbladder in its long axis below the right costal margin.",
            (first + second + third) / 3, new Vec3(0, 0.3, -1), new Vec3(0, -1, 0), 70, 10, 150, ["Gallbladder"], 0.02);
        return new(Gallstones, [Stone(Gallstones, stones)], view.name, ["Gallbladder"], FindingLook.BrightWithShadow, [view],
            p => gallbladder.Evaluate(p) < 0, "inside the gallbladder");
    }

    OrganDefinition Stone(string name, ImplicitShape shape) => Tissue(name, shape, Ac.Bone, Tt.Bone, StoneColor, 0.5, 4000, 400);

    /// <summary>A 12 mm stone in the right kidney's collecting system (its renal sinus).</summary>
    Finding RenalStone()
    {
        var sinus = Organ("Right Renal Sinus").shape;
        // In the collecting system where the kidney's long-axis view cuts it, nearest that view's aim.
        var centre = ShapeProbe.NearestInside(sinus, View("Right Kidney Long Axis").target, 5, 0.75);
        return new(KidneyStone, [Stone(KidneyStone, Sphere(centre, 6).Intersect(Organ("Right Kidney").shape))], "Right Kidney Long Axis", ["Right Renal Sinus"],
            FindingLook.BrightWithShadow, [], p => Organ("Right Kidney").shape.Evaluate(p) < 0, "inside the right kidney");
    }

    /// <summary>
    /// A 5 cm fusiform infrarenal aneurysm on the aorta's own course, centred below its mid transverse view:
    /// a thin bright wall, mural thrombus mostly in front and a lumen of flowing blood. Where the vertebrae would
    /// be in its way the sac bulges forwards, as aneurysms do.
    /// </summary>
    Finding Aneurysm()
    {
        var aorta = Organ("Aorta").shape;
        var spine = Organ("Spine").shape;
        var yCentre = View("Aorta Mid Transverse").target.y - 20;
        double[] offsets = [48, 24, 0, -24, -48];
        double[] outer = [11, 20, AneurysmDiameterMm / 2, 20, 11];
        double[] lumen = [9.5, 13.5, 16, 13.5, 9.5];
        var centres = new List<Vec3>();
        for (var n = 0; n < offsets.Length; n++)
        {
            var c = ShapeProbe.SectionCentre(aorta, yCentre + offsets[n]);
            var spineFront = ShapeProbe.FrontZ(spine, c.x, c.y);
            if (spineFront is { } front && c.z - outer[n] < front + 2) c = c with { z = front + 2 + outer[n] };
            centres.Add(c);
        }
        var sac = Tube(centres, outer);
        var lumenShape = Tube(centres.Select(c => c + new Vec3(0, 0, -4)).ToList(), lumen).Intersect(sac.Offset(-2));
        var clear = Union(0, spine.Offset(1), Organ("Inferior Vena Cava").shape.Offset(1));
        return new(AorticAneurysm,
        [
            Tissue(AorticAneurysm + " Lumen", lumenShape.Subtract(clear), Ac.Blood, Tt.Vein, (0.85f, 0.1f, 0.1f), 1, 10000, 700),
            Tissue(AorticAneurysm + " Wall", sac.Subtract(sac.Offset(-2)).Subtract(clear), Ac.VesselWall, Tt.Default, WallColor, 1, 12000, 900),
            Tissue(AorticAneurysm + " Thrombus", sac.Offset(-2).Subtract(lumenShape).Subtract(clear), Ac.SoftTissue, Tt.Default,
                ThrombusColor, 1, 12000, 900),
        ], "Aorta Mid Transverse", ["Aorta"], FindingLook.Anechoic, []);
    }

    /// <summary>
    /// Fluid in the right pleural space on the diaphragm, deepest in the posterior costophrenic recess, replacing
    /// the air of the lung base; imaged between the ribs of the right flank.
    /// </summary>
    Finding Pleural()
    {
        var lung = Organ("Right Lung").shape;
        var layer = new ImplicitShape(p =>
        {
            var floor = TorsoAnatomy.DiaphragmY(p.x, p.z);
            var top = floor + 26 + 0.5 * Math.Clamp(-(p.z + 10), 0, 80);
            return Math.Max(p.y - top, floor + 0.5 - p.y);
        }, lung.bounds.Expand(4));
        // The fluid parts the lung from the chest wall: it fills the pleural space up to the wall, leaving no rim of air
        // between the ribs and the fluid.
        var pleuralSpace = cavity.Offset(TorsoAnatomy.CavityDepthMm - TorsoAnatomy.PleuraDepthMm);
        var fluid = lung.Offset(3).Intersect(layer).Subtract(InnerExcept("Right Lung")).Intersect(pleuralSpace);
        // From the posterior axillary line, in the intercostal space above the liver's lateral edge, tilted towards the
        // head and the front: the beam passes between two ribs onto the fluid of the dependent costophrenic recess, with
        // the liver under the steep diaphragm on one side of it and the lung's air on the other; the ribs above and
        // below the window cast their shadows beside the fluid.
        var recess = new Vec3(50, 0, -30);
        var aboveDome = recess with { y = TorsoAnatomy.DiaphragmY(recess.x, recess.z) + 13 };
        var view = new ViewDefinition("Right Pleural Space", "Right flank between the ribs, tilted towards the head: look for fluid above the diaphragm.",
            aboveDome, new Vec3(-0.845, 0.438, 0.307), new Vec3(0, -1, 0), 75, 10, 200, ["Liver"], 0.05);
        return new(PleuralEffusion, [Fluid(PleuralEffusion, fluid)], view.name, ["Right Lung", "Abdominal Wall Muscle"], FindingLook.Anechoic, [view],
            p => p.y > TorsoAnatomy.DiaphragmY(p.x, p.z), "above the diaphragm", between: ("Diaphragm|Liver", "Right Lung"),
            minLitShare: FluidLitShare, betweenAcross: true);
    }
}
