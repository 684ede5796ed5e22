/*
 * Assembles the healthy torso as a list of implicit solids, negative inside, that later code
 * fills, meshes and adds pathologies to. Parts does the work: it measures the trunk from the body
 * volume, derives depth limits from the skin, then adds body wall, abdominal organs, pelvis,
 * skeleton, lungs, heart and vessels. Organs often overlap instead of being cut to fit, so the
 * sequence of the Add calls and their order numbers are part of the model. The cavity, spine,
 * liver and heart solids are reused to trim or clear neighbours, and the diaphragm's height
 * function separates chest from abdomen.
 */
using AnatomyBuilder.Geometry;
using static AnatomyBuilder.Geometry.ImplicitShape;
using Ac = Trainer.Case.TissueAcoustics;
using Tt = AnatomyBuilder.Anatomy.TissueTypes;

namespace AnatomyBuilder.Anatomy;

/// <summary>
/// The adult torso: positions and sizes of the organs in scene millimetres (+x patient's right, +y head, +z
/// anterior, origin in the upper abdomen), fitted to the measured trunk. Vertebral levels: T12 at y ≈ 0, L4 at
/// y ≈ −150; the right diaphragm dome at y ≈ +95.
/// </summary>
public static class TorsoAnatomy
{
    /// <summary>Depths below the skin where fat, muscle and the body cavity begin.</summary>
    public const double FatDepthMm = 2.5, MuscleDepthMm = 16, CavityDepthMm = 27;

    /// <summary>Depth where the pleural space begins: the lungs reach a little into the wall's inner layer, against the ribs.</summary>
    public const double PleuraDepthMm = CavityDepthMm - 2;

    /// <summary>Widest half-width the ribcage follows (arms touching the chest do not widen it).</summary>
    const double MaxRibReachMm = 160;

    /// <summary>Bone never comes closer to the skin than this (the thinnest cover, over the sternum and spinous processes).</summary>
    public const double BoneDepthMm = 9;

    /// <summary>
    /// Runs parallel to VertebraY, so both arrays need the same length and sequence. The first
    /// letter is read as data: 'L' selects lumbar proportions. Ribs takes the first twelve entries
    /// as its attachment levels.
    /// </summary>
    static readonly string[] VertebraNames =
        ["T1", "T2", "T3", "T4", "T5", "T6", "T7", "T8", "T9", "T10", "T11", "T12", "L1", "L2", "L3", "L4", "L5"];

    /// <summary>Centre heights of the vertebral bodies T1 … L5.</summary>
    static readonly double[] VertebraY =
        [305, 282, 258, 233, 207, 180, 152, 123, 93, 62, 30, -2, -38, -76, -114, -152, -190];

    /// <summary>Depth of the vertebral bodies' centres along the spine's curve (lumbar lordosis, thoracic kyphosis).</summary>
    public static double SpineZ(double y) => Interpolate(y,
        [(-260, -45), (-190, -32), (-150, -25), (-30, -27), (60, -40), (180, -48), (310, -38)]);

    /// <summary>Height of the diaphragm: two domes, the right one higher.</summary>
    public static double DiaphragmY(double x, double z) => x >= 0
        ? 95 - ((x - 55) * (x - 55) + (z - 5) * (z - 5)) / 260
        : 82 - ((x + 60) * (x + 60) + (z + 5) * (z + 5)) / 260;

    /// <summary>
    /// Inside where y is less than the dome height minus the margin: at x = 55, z = 5 the dome is
    /// 95, so a margin of 2 ends the solid at y = 93. The margin is vertical, so on the steep
    /// flanks the real gap is thinner.
    /// </summary>
    public static ImplicitShape BelowDiaphragm(double marginMm) =>
        new(p => p.y - (DiaphragmY(p.x, p.z) - marginMm), new Box3(new Vec3(-400, -600, -400), new Vec3(400, 200, 400)));

    /// <summary>
    /// Inside from the margin above the dome upwards. The lungs use 4 and the liver and spleen 2,
    /// which leaves 6 mm of height between them around the diaphragm.
    /// </summary>
    static ImplicitShape AboveDiaphragm(double marginMm) =>
        new(p => DiaphragmY(p.x, p.z) + marginMm - p.y, new Box3(new Vec3(-400, -100, -400), new Vec3(400, 600, 400)));

    /// <summary>
    /// Inside where the point's component along the normal exceeds the offset, which is a distance
    /// in millimetres only for a unit normal. Normal (0, −1, 0) with offset −285 therefore keeps y
    /// below 285.
    /// </summary>
    static ImplicitShape HalfSpace(Vec3 normal, double offset) =>
        new(p => offset - Vec3.Dot(p, normal), new Box3(new Vec3(-1000, -1000, -1000), new Vec3(1000, 1000, 1000)));

    public static IReadOnlyList<OrganDefinition> Organs(TriangleMesh skin, BodyVolume body, double detail) =>
        Parts(skin, body, detail).Organs;

    /// <summary>The torso's tissues in fill order, for variants of the case to replace or add to.</summary>
    public static OrganList Parts(TriangleMesh skin, BodyVolume body, double detail)
    {
        var profile = new TorsoProfile(body);
        var cavity = body.DeeperThan(CavityDepthMm);
        var underBoneCover = body.DeeperThan(BoneDepthMm);
        // The whole spine, before the bone-cover clip, shapes the diaphragm and the lungs; the
        // Spine organ added further down is the clipped one.
        var spine = Spine();
        var organs = new OrganList(detail);
        var bone = (0.95f, 0.93f, 0.85f);

        // The skin brings its own mesh and so takes that mesh's triangle count as its budget. It
        // is handed over as a finished definition, hence the explicit scaling by detail.
        organs.Add(new OrganDefinition("Skin", "Body wall", body.DeeperThan(0), Ac.Skin, Tt.Default, (0.93f, 0.78f, 0.69f), 0,
            3 * detail, skin.TriangleCount, 6000, skin));
        // Each solid is everything deeper than its limit, not a shell, so they nest and the rising
        // order makes the layers: fat remains from 2.5 to 16 mm, muscle from 16 to 27 mm.
        foreach (var (name, depth, ac, tt, color, order, full, display) in new[]
        {
            ("Subcutaneous Fat", FatDepthMm, Ac.Fat, Tt.Default, (0.98f, 0.89f, 0.55f), 1, 24000, 900),
            ("Abdominal Wall Muscle", MuscleDepthMm, Ac.Muscle, Tt.Muscle, (0.72f, 0.25f, 0.22f), 2, 20000, 800),
            ("Body Cavity", CavityDepthMm, Ac.SoftTissue, Tt.Default, (0.85f, 0.62f, 0.55f), 3, 16000, 600),
        })
            organs.Add(name, "Body wall", body.DeeperThan(depth), ac, tt, color, order, 3, full, display);

        // The fat goes in ahead of the kidneys that lie in it; adding it after them would change
        // which tissue holds the space they share.
        AbdominalOrgans.AddPerirenalFat(organs);
        organs.Add("Diaphragm", "Abdomen", AbdominalOrgans.Diaphragm(cavity, spine), Ac.Fibrous, Tt.Muscle, (0.75f, 0.3f, 0.3f), 4, 2,
            12000, 200);
        // The larger ellipsoid would reach y = 100, so the diaphragm clip forms the liver's top.
        // The kidney is cleared by 5 mm, and the 16 mm tube is a channel for the inferior vena
        // cava, whose radius there is about 12 mm; the two courses must move together.
        var liver = Union(18,
                Ellipsoid(Frame.At(new Vec3(62, 18, -2)), new Vec3(78, 82, 84)),
                Ellipsoid(Frame.At(new Vec3(-8, 48, 40)), new Vec3(62, 34, 42)))
            .Intersect(BelowDiaphragm(2)).Intersect(cavity)
            .Subtract(AbdominalOrgans.Kidney(+1).Offset(5)).Subtract(Tube([new(28, -60, 5), new(30, 40, -5), new(28, 90, 0)], [16, 16, 16]));
        organs.Add("Liver", "Abdomen", liver, Ac.Liver, Tt.Liver, (0.55f, 0.2f, 0.15f), 4, 2, 30000, 1600);
        // The tilted long axis would carry the upper tip to y ≈ 79, where the left dome less 2 mm
        // is only about 50, so the diaphragm clip cuts it off.
        organs.Add("Spleen", "Abdomen", Ellipsoid(Frame.AlongY(new Vec3(-96, 30, -50), new Vec3(-0.35, 0.85, -0.4), Vec3.UnitZ),
            new Vec3(36, 58, 22)).Intersect(BelowDiaphragm(2)).Intersect(cavity), Ac.Spleen, Tt.Default, (0.5f, 0.15f, 0.3f), 4, 2, 9000, 700);
        AbdominalOrgans.AddKidneys(organs);
        AbdominalOrgans.AddGut(organs, cavity);
        organs.Add("Pancreas", "Abdomen", Tube([new(32, -42, 30), new(6, -26, 34), new(-30, -16, 32), new(-62, -4, 14), new(-82, 10, -8)],
            [16, 12, 11, 10, 8]), Ac.Pancreas, Tt.Default, (0.9f, 0.75f, 0.45f), 4, 1.5, 7000, 500);
        organs.Add("Psoas Muscles", "Abdomen", Union(0,
                Tube([new(34, -20, -34), new(45, -130, -30), new(58, -250, -22)], [10, 18, 20]),
                Tube([new(-34, -20, -34), new(-45, -130, -30), new(-58, -250, -22)], [10, 18, 20])),
            Ac.Muscle, Tt.Muscle, (0.7f, 0.3f, 0.25f), 4, 2, 8000, 350);
        PelvicOrgans.AddBladderAndUterus(organs);
        organs.Add("Intervertebral Discs", "Skeleton", IntervertebralDiscs(), Ac.SoftTissue, Tt.Default, (0.8f, 0.85f, 0.9f), 4, 1.2,
            8000, 150);
        organs.Add("Spine", "Skeleton", spine.Intersect(underBoneCover), Ac.Bone, Tt.Bone, bone, 4, 1.2, 40000, 1100);
        organs.Add("Ribs", "Skeleton", Ribs(profile).Intersect(underBoneCover), Ac.Bone, Tt.Bone, bone, 4, 1.2, 40000, 1300);
        organs.Add("Sternum", "Skeleton", Sternum(profile).Intersect(underBoneCover), Ac.Bone, Tt.Bone, bone, 4, 1.5, 4000, 300);
        PelvicOrgans.AddPelvicBones(organs, profile, underBoneCover);
        // Keeps the lungs out of the midline for y from 60 to 320, out to x = ±26. Below that the
        // half-space in the loop holds them at ±16.
        var mediastinum = Box(Frame.At(new Vec3(0, 190, 0)), new Vec3(26, 130, 120), 10);
        var heart = CardiacAnatomy.Heart();
        var cardiacNotch = CardiacAnatomy.CardiacNotch();
        foreach (var side in new[] { +1, -1 })
        {
            var lung = body.DeeperThan(PleuraDepthMm).Intersect(AboveDiaphragm(4))
                .Intersect(HalfSpace(new Vec3(side, 0, 0), 16)).Intersect(HalfSpace(new Vec3(0, -1, 0), -285))
                .Subtract(heart.Offset(6)).Subtract(mediastinum).Subtract(spine.Offset(4)).Subtract(cardiacNotch);
            organs.Add(side > 0 ? "Right Lung" : "Left Lung", "Thorax", lung.Clip(new Box3(new Vec3(side > 0 ? 0 : -200, -40, -200),
                new Vec3(side > 0 ? 200 : 0, 300, 200))), Ac.Lung, Tt.Air, (0.9f, 0.6f, 0.65f), 4, 2.5, 12000, 600);
        }
        foreach (var organ in CardiacAnatomy.Organs(detail, cavity)) organs.Add(organ);
        // The wall is a solid 1.6 mm larger than the aorta, with no lumen cut out: the Aorta has
        // to be added after it to leave only a rim. It is limited to y up to 60, the abdominal
        // part.
        organs.Add("Aorta Wall", "Vessels", Aorta().Offset(1.6).Clip(AbdomenBelow(60)), Ac.VesselWall, Tt.Default,
            (0.9f, 0.5f, 0.5f), 5, 1.2, 12000, 150);
        organs.Add("Portal Vein Wall", "Vessels", AbdominalOrgans.PortalWall(), Ac.Fibrous, Tt.Default, (0.9f, 0.8f, 0.8f), 5, 1.2,
            5000, 120);
        organs.Add("Aorta", "Vessels", Aorta(), Ac.Blood, Tt.Vein, (0.85f, 0.1f, 0.1f), 5, 1.2, 16000, 900);
        // All three tubes share the point (16, −200, −6) and the radius 9, so the trunk and its
        // two lower branches stay joined; move that point in all of them.
        organs.Add("Inferior Vena Cava", "Vessels", Union(6,
                Tube([new(16, -200, -6), new(24, -120, 4), new(25, -40, 6), new(29, 30, -4), new(27, 85, 2), new(17, 118, 12)],
                    [9, 11, 11.5, 12, 12, 12]),
                Tube([new(16, -200, -6), new(44, -255, -14), new(64, -320, -24)], [9, 8, 7]),
                Tube([new(16, -200, -6), new(-30, -240, -16), new(-60, -320, -24)], [9, 8, 7])),
            Ac.Blood, Tt.Vein, (0.2f, 0.2f, 0.75f), 5, 1.2, 12000, 700);
        organs.Add("Superior Vena Cava", "Vessels", Tube([new(28, 295, 4), new(24, 200, 10), new(17, 160, 14)], [10, 10, 10]),
            Ac.Blood, Tt.Vein, (0.2f, 0.2f, 0.75f), 5, 1.2, 2500, 200);
        // Trimmed to the liver grown by 1 mm, so a change to the liver's solid also changes where
        // these veins end.
        organs.Add("Hepatic Veins", "Vessels", AbdominalOrgans.HepaticVeins().Intersect(liver.Offset(1)), Ac.Blood, Tt.Vein,
            (0.25f, 0.25f, 0.8f), 5, 1.2, 5000, 150);
        organs.Add("Portal Vein", "Vessels", AbdominalOrgans.PortalVein(), Ac.Blood, Tt.Vein, (0.3f, 0.3f, 0.85f), 5, 1.2, 5000, 400);
        // The centre lies within the liver's larger ellipsoid and the liver has no hollow for it;
        // its order 5 against the liver's 4, and its later place, give it that space.
        organs.Add("Gallbladder", "Abdomen", Ellipsoid(Frame.AlongY(new Vec3(48, -32, 48), new Vec3(-0.25, 1, -0.45), Vec3.UnitZ),
            new Vec3(16, 40, 15)), Ac.Fluid, Tt.Default, (0.3f, 0.6f, 0.3f), 5, 1.2, 4000, 300);
        AbdominalOrgans.AddKidneyInterior(organs);
        return organs;
    }

    static Box3 AbdomenBelow(double y) => new(new Vec3(-400, -600, -400), new Vec3(400, y, 400));

    static ImplicitShape Spine()
    {
        var parts = new List<ImplicitShape>();
        for (var n = 0; n < VertebraY.Length; n++)
        {
            var y = VertebraY[n];
            var z = SpineZ(y);
            var lumbar = VertebraNames[n].StartsWith('L');
            // Runs from 0 at T1 to 1 at L5 and widens the bodies downwards: half-width 15 to 25
            // mm, half-depth 13 to 18 mm.
            var t = n / (double)(VertebraY.Length - 1);
            var rx = 15 + 10 * t; var rz = 13 + 5 * t; var halfHeight = BodyHalfHeight(n);
            parts.Add(Superellipsoid(Frame.At(new Vec3(0, y, z)), new Vec3(rx, halfHeight, rz), 3));
            // The rear face of the body, from which the arch and processes are measured. The arch
            // starts 2 mm in front of it, inside the body, so that the two join.
            var back = z - rz;
            // Vertebral arch around the canal, then the spinous and transverse processes.
            parts.Add(Tube([new(-10, y, back + 2), new(-12, y, back - 12), new(0, y - 2, back - 20), new(12, y, back - 12),
                new(10, y, back + 2)], [4, 4, 4.5, 4, 4]));
            // Thoracic spinous processes slant steeply, 16 mm down from their root at y − 2, while
            // lumbar ones drop only 4 mm but are longer and thicker.
            var spineDrop = lumbar ? 6 : 18;
            parts.Add(Tube([new(0, y - 2, back - 20), new(0, y - spineDrop, back - (lumbar ? 48 : 40))], [4.5, lumbar ? 6 : 3.5]));
            var reach = lumbar ? 42 : 30;
            parts.Add(Tube([new(-11, y, back - 10), new(-reach, y, back - 16)], [4, 3.5]));
            parts.Add(Tube([new(11, y, back - 10), new(reach, y, back - 16)], [4, 3.5]));
        }
        // Continues the column below L5: the tilted ellipsoid's upper end lies at y ≈ −209, just
        // under that body's lower face at −204, and its lower end leans backwards.
        parts.Add(Ellipsoid(Frame.AlongY(new Vec3(0, -262, -56), new Vec3(0, 1, 0.45), Vec3.UnitZ), new Vec3(46, 58, 18)));
        return Union(1.5, parts.ToArray());
    }

    /// <summary>Discs filling the gaps between neighbouring vertebral bodies, a little narrower than the bodies.</summary>
    static ImplicitShape IntervertebralDiscs()
    {
        var discs = new List<ImplicitShape>();
        for (var n = 0; n + 1 < VertebraY.Length; n++)
        {
            var y = (VertebraY[n] + VertebraY[n + 1]) / 2;
            var t = (n + 0.5) / (VertebraY.Length - 1);
            var (upper, lower) = (BodyHalfHeight(n), BodyHalfHeight(n + 1));
            // Half the space between the facing ends plus 1 mm, so the disc overlaps both bodies
            // and leaves no slit. For L1 and L2: (38 − 14 − 14) / 2 + 1 = 6 mm.
            var halfGap = (VertebraY[n] - VertebraY[n + 1] - upper - lower) / 2 + 1;
            discs.Add(Superellipsoid(Frame.At(new Vec3(0, y, SpineZ(y))), new Vec3(14 + 10 * t, halfGap, 12 + 5 * t), 3));
        }
        return Union(0, discs.ToArray());
    }

    /// <summary>
    /// Rises from 9 mm at T1 to about 11 mm at T12, then steps to 14 mm for the lumbar bodies.
    /// Spine and discs both use it, which keeps the disc gaps matched.
    /// </summary>
    static double BodyHalfHeight(int n) => VertebraNames[n].StartsWith('L') ? 14 : 9 + 3 * n / (double)(VertebraY.Length - 1);

    /// <summary>
    /// Twelve pairs of ribs as elliptic arcs fitted to the trunk's measured width and depth inside the muscle
    /// layer; where the outline is flatter than the ellipse the bone clip keeps them under the skin.
    /// </summary>
    static ImplicitShape Ribs(TorsoProfile profile)
    {
        var ribs = new List<ImplicitShape>();
        for (var n = 0; n < 12; n++)
        {
            var yBack = VertebraY[n];
            var drop = 40 + 6 * n;
            // Last angle of the arc, where 0 is straight back and π straight front. The upper
            // seven stop 0.35 short of the midline, the next three progressively earlier, and the
            // last two just past the side at π/2.
            var end = n < 7 ? Math.PI - 0.35 : n < 10 ? Math.PI - 0.55 - 0.12 * (n - 7) : Math.PI / 2 + 0.35 - 0.25 * (n - 10);
            var yMid = yBack - drop / 2;
            var front = profile.FrontZ(yMid);
            var back = profile.BackZ(yMid);
            var zc = (front + back) / 2;
            // Capped at 160 − 16 − 6 = 138 mm. Front and back use an inset of 21.5 mm instead, the
            // middle of the muscle layer between 16 and 27 mm.
            var a = Math.Min(profile.HalfWidth(yMid), MaxRibReachMm) - MuscleDepthMm - 6;
            var inset = (MuscleDepthMm + CavityDepthMm) / 2;
            var bFront = front - zc - inset;
            var bBack = zc - back - inset;
            var radius = n < 2 ? 5 : 5.5;
            foreach (var side in new[] { +1, -1 })
            {
                var pts = new List<Vec3>();
                var radii = new List<double>();
                var spineZ = SpineZ(yBack);
                pts.Add(new Vec3(side * 22, yBack, spineZ - 22)); radii.Add(4.5);
                const int Steps = 14;
                for (var s = 0; s <= Steps; s++)
                {
                    var phi = 0.45 + (end - 0.45) * s / Steps;
                    // The cosine is zero at π/2, so the back and front halves meet there whichever
                    // depth applies.
                    var b = phi < Math.PI / 2 ? bBack : bFront;
                    // The exponent keeps the fall gentle near the spine. The first rib, with a
                    // drop of 40, is 3 mm down at its first arc point and 34 mm at its front end.
                    var y = yBack - drop * Math.Pow(phi / Math.PI, 1.3);
                    pts.Add(new Vec3(side * Math.Sin(phi) * a, y, zc - Math.Cos(phi) * b));
                    radii.Add(radius);
                }
                ribs.Add(Tube(pts, radii));
            }
        }
        return Union(0, ribs.ToArray());
    }

    /// <summary>
    /// The centre line runs 16 mm behind the front outline with radii of 9 and 8 mm, so the surface
    /// comes within 7 to 8 mm of it; the caller's 9 mm bone cover then trims the front.
    /// </summary>
    static ImplicitShape Sternum(TorsoProfile profile)
    {
        var top = new Vec3(0, 262, profile.FrontZ(262) - 16);
        var mid = new Vec3(0, 160, profile.FrontZ(160) - 16);
        var xiphoid = new Vec3(0, 62, profile.FrontZ(62) - 18);
        return Tube([top, mid, xiphoid], [9, 8, 5]);
    }

    /// <summary>
    /// The main tube starts at the heart's own aortic point, arches to y = 256 and descends on the
    /// left to y = −142, where both branch tubes begin at its last point. Wall and lumen are both
    /// built from this course.
    /// </summary>
    static ImplicitShape Aorta() => Union(5,
        Tube([CardiacAnatomy.AscendingAortaStartMm, new(6, 200, 25), new(0, 245, 14), new(-20, 256, -10), new(-29, 232, -32), new(-27, 120, -34),
            new(-21, 40, -22), new(-16, 0, -6), new(-14, -70, 4), new(-12, -142, 3)], [14, 14, 13, 12, 12, 12, 11.5, 11, 10, 9]),
        Tube([new(-12, -142, 3), new(-42, -225, -6), new(-68, -310, -20)], [7.5, 7, 6]),
        Tube([new(-12, -142, 3), new(28, -222, -6), new(62, -310, -20)], [7.5, 7, 6]),
        Tube([new(-14, -22, 12), new(-10, -62, 34)], [4, 3.5]));

    /// <summary>
    /// Linear between rows and held at the end values outside them; the table must be non-empty and
    /// ascend in y. For SpineZ(−90), halfway between −150 and −30, it gives −26.
    /// </summary>
    static double Interpolate(double y, (double y, double v)[] table)
    {
        if (y <= table[0].y) return table[0].v;
        for (var n = 1; n < table.Length; n++)
            if (y <= table[n].y)
                return table[n - 1].v + (table[n].v - table[n - 1].v) * (y - table[n - 1].y) / (table[n].y - table[n - 1].y);
        return table[^1].v;
    }
}
