using AnatomyBuilder.Geometry;
using static AnatomyBuilder.Geometry.ImplicitShape;
using Ac = Trainer.Case.TissueAcoustics;
using Tt = AnatomyBuilder.Anatomy.TissueTypes;

namespace AnatomyBuilder.Anatomy;

/// <summary>
/// The heart of the adult torso in diastole, in the torso's scene millimetres. Its long axis runs from the apex,
/// behind the fifth left intercostal space in the mid-clavicular line, towards the right shoulder; the shapes are
/// placed in the heart's own frame (see <see cref="HeartFrame"/>): the left ventricle about the long axis, the
/// right ventricle as a crescent on its septal side, the atria beyond the valve planes, the aortic root towards
/// the outflow side.
/// </summary>
public static class CardiacAnatomy
{
    /// <summary>The apex's outer surface and the centre of the mitral annulus.</summary>
    public static readonly Vec3 ApexMm = new(-74, 80, 80), MitralCenterMm = new(-10, 133, 14);

    /// <summary>The front of the chest over the heart: the anterior chest wall slopes back towards the neck.</summary>
    static readonly Vec3 ChestNormal = new Vec3(0, 0.34, 0.94).Normalized;

    /// <summary>How far into the chest wall's muscle, from the body cavity outwards, the heart may reach.</summary>
    const double ChestWallTakenMm = 10;

    /// <summary>Left-ventricular wall and right-ventricular free wall thickness.</summary>
    public const double LeftWallMm = 10, RightWallMm = 4, AtrialWallMm = 3;

    /// <summary>Diastolic cavity of the left ventricle: half-width across, length from the annulus to the apex.</summary>
    public const double LeftCavityRadiusMm = 25, LeftCavityLengthMm = 84;

    /// <summary>
    /// Frame of the heart, origin at the mitral annulus: y along the long axis from apex to base, z towards the
    /// front of the chest, x to the patient's right (and down, across the long axis). The right ventricle lies
    /// between +x and +z, the outflow tracts towards +z, the left atrium towards −z.
    /// </summary>
    public static Frame HeartFrame()
    {
        var y = (MitralCenterMm - ApexMm).Normalized;
        var z = (ChestNormal - y * Vec3.Dot(ChestNormal, y)).Normalized;
        return new Frame(MitralCenterMm, Vec3.Cross(y, z), y, z);
    }

    static Frame Local(Vec3 center) { var f = HeartFrame(); return f with { origin = f.ToWorld(center) }; }

    static ImplicitShape LocalEllipsoid(Vec3 center, Vec3 radii) => Ellipsoid(Local(center), radii);

    static ImplicitShape LocalTube(Vec3[] points, double[] radii) => Tube(points.Select(HeartFrame().ToWorld).ToArray(), radii);

    /// <summary>The half-space of the heart's frame on the given side of a plane (normal and offset in local millimetres).</summary>
    static ImplicitShape LocalSide(Vec3 normal, double offset)
    {
        var f = HeartFrame();
        var n = (f.axisX * normal.x + f.axisY * normal.y + f.axisZ * normal.z).Normalized;
        var d = Vec3.Dot(f.origin, n) + offset;
        return new(p => Vec3.Dot(p, n) - d, new Box3(new Vec3(-1000, -1000, -1000), new Vec3(1000, 1000, 1000)));
    }

    // Chamber shapes in the heart's frame.
    static readonly Vec3 LeftCavityCenter = new(0, -LeftCavityLengthMm / 2 + 4, 0);
    static readonly Vec3 TricuspidCenter = new(42, -8, 6);
    static readonly Vec3 AorticValveCenter = new(6, 6, 22);
    static readonly Vec3 AorticAxis = new Vec3(0.2, 0.8, 0.55).Normalized;
    public const double MitralRadiusMm = 15, TricuspidRadiusMm = 13, AorticRadiusMm = 11;

    static ImplicitShape LeftCavityWhole() =>
        LocalEllipsoid(LeftCavityCenter, new Vec3(LeftCavityRadiusMm, LeftCavityLengthMm / 2 + 4, LeftCavityRadiusMm));

    static ImplicitShape LeftVentricleOuter() => LeftCavityWhole().Offset(LeftWallMm).Intersect(LocalSide(new Vec3(0, 1, 0), 4));

    /// <summary>The right ventricle wraps the left one from its front (outflow tract) round to its right (inflow).</summary>
    static ImplicitShape RightVentricleSpace() => LocalEllipsoid(new Vec3(12, -28, 12), new Vec3(44, 42, 44))
        .Intersect(LocalSide(new Vec3(-1, 0, 0), 5)).Intersect(LocalSide(new Vec3(0, 0, -1), 8));

    static ImplicitShape LeftAtriumSpace() => LocalEllipsoid(new Vec3(-4, 24, -8), new Vec3(22, 20, 22));

    static ImplicitShape RightAtriumSpace() => LocalEllipsoid(new Vec3(40, 14, -2), new Vec3(19, 21, 20));

    /// <summary>The aortic root from its valve: the sinuses, then the start of the ascending aorta.</summary>
    static ImplicitShape AorticRootSpace() => LocalTube(
        [AorticValveCenter, AorticValveCenter + AorticAxis * 14, AorticValveCenter + AorticAxis * 30], [AorticRadiusMm, 14, 13]);

    /// <summary>The pulmonary trunk from the right ventricle's outflow, in front of the aortic root, to its branching.</summary>
    static ImplicitShape PulmonaryTrunk() => Union(4,
        LocalTube([new Vec3(18, -22, 22), new Vec3(8, 2, 38)], [12, 12]),
        Tube([HeartFrame().ToWorld(new Vec3(8, 2, 38)), new(-14, 195, 44), new(-30, 215, 20)], [12, 12, 10]));

    /// <summary>The left ventricle's cavity: the ellipsoid up to the mitral annulus and its outflow tract to the aortic valve.</summary>
    static ImplicitShape LeftCavity() => Union(3,
            LeftCavityWhole().Intersect(LocalSide(new Vec3(0, 1, 0), 0)),
            LocalTube([new Vec3(2, -18, 8), AorticValveCenter - AorticAxis * 2], [12, 10]))
        .Subtract(AorticRootSpace());

    static ImplicitShape RightCavity() => Union(3,
            RightVentricleSpace().Intersect(LocalSide(new Vec3(0, 1, 0), TricuspidCenter.y)),
            LocalTube([new Vec3(18, -22, 22), new Vec3(12, -4, 32)], [11, 11]))
        .Subtract(LeftVentricleOuter());

    static ImplicitShape LeftAtrium() => LeftAtriumSpace().Intersect(LocalSide(new Vec3(1, 0, 0), 14)).Subtract(AorticRootSpace().Offset(2));

    static ImplicitShape RightAtrium() => RightAtriumSpace().Intersect(LocalSide(new Vec3(-1, 0, 0), -18));

    /// <summary>The whole heart inside the pericardium, which the lungs keep clear of.</summary>
    public static ImplicitShape Heart() => Union(4,
        LeftVentricleOuter(), RightVentricleSpace().Offset(RightWallMm), LeftAtriumSpace().Offset(AtrialWallMm),
        RightAtriumSpace().Offset(AtrialWallMm), AorticRootSpace().Offset(2));

    /// <summary>The heart's frame moved to the centre of the left ventricle's cavity, with the apex and the mitral annulus' centre.</summary>
    public static (Frame frame, Vec3 apex, Vec3 mitralCenter) Placement() =>
        (HeartFrame() with { origin = LeftVentricleCenterMm }, ApexMm, MitralCenterMm);

    /// <summary>Where the aortic root hands over to the ascending aorta.</summary>
    public static Vec3 AscendingAortaStartMm => HeartFrame().ToWorld(AorticValveCenter + AorticAxis * 30);

    /// <summary>Centre of the left ventricle's cavity.</summary>
    public static Vec3 LeftVentricleCenterMm => HeartFrame().ToWorld(LeftCavityCenter);

    /// <summary>
    /// The cardiac notch: where the left lung leaves the heart's front uncovered behind the chest wall, from the
    /// sternal border to beyond the apex, so the parasternal and apical windows reach the heart without lung.
    /// </summary>
    public static ImplicitShape CardiacNotch()
    {
        var center = LeftVentricleCenterMm;
        var outward = (ApexMm - MitralCenterMm).Normalized;
        return Union(10,
            Tube([center, center + new Vec3(0, 0, 110)], [42, 42]),
            Tube([ApexMm - outward * 20, ApexMm + outward * 60], [30, 36]),
            Tube([center, center - new Vec3(0, 70, 0)], [40, 40]));
    }

    /// <summary>
    /// One leaflet of a closed atrioventricular valve: part of a shallow thin dome from the annulus (radius
    /// <paramref name="radiusMm"/> round <paramref name="center"/>, across the long axis) to the coaptation
    /// <paramref name="depthMm"/> towards the atrium (the closed leaflets billow back under the pressure), the part
    /// whose direction from the valve's axis leans towards <paramref name="side"/> (x, z in the heart's frame). The
    /// beat swings the leaflets open into the ventricle from here.
    /// </summary>
    static ImplicitShape Leaflet(Vec3 center, double radiusMm, double depthMm, (double x, double z) side, double thicknessMm)
    {
        var f = HeartFrame();
        var bounds = Box3.Around(f.ToWorld(center + new Vec3(0, depthMm / 2, 0)), new Vec3(1, 1, 1) * (radiusMm + depthMm));
        var sideLength = Math.Sqrt(side.x * side.x + side.z * side.z);
        var taper = (radiusMm - 1) / depthMm;
        var slant = Math.Sqrt(1 + taper * taper);
        return new ImplicitShape(p =>
        {
            var q = f.ToLocal(p) - center;
            var along = q.y;
            var r = Math.Sqrt(q.x * q.x + q.z * q.z);
            var funnel = radiusMm - taper * Math.Clamp(along, 0, depthMm);
            var shell = Math.Abs(r - funnel) / slant - thicknessMm / 2;
            var ends = Math.Max(-along - thicknessMm / 2, along - depthMm - thicknessMm / 2);
            var lean = r < 1e-6 ? -1 : (q.x * side.x + q.z * side.z) / (r * sideLength);
            var sector = (0.1 - lean) * r;
            return Math.Max(shell, Math.Max(ends, sector));
        }, bounds);
    }

    /// <summary>The aortic valve's closed cusps: a thin disc across the annulus.</summary>
    static ImplicitShape AorticCusps(double thicknessMm) => Cylinder(Frame.AlongY(HeartFrame().ToWorld(AorticValveCenter),
        HeartFrame().axisX * AorticAxis.x + HeartFrame().axisY * AorticAxis.y + HeartFrame().axisZ * AorticAxis.z, Vec3.UnitZ),
        AorticRadiusMm - 0.5, thicknessMm / 2);

    /// <summary>
    /// The heart's tissues in fill order: the pericardium, the muscle, the blood spaces, then the valves over them.
    /// Blood spaces and valves are vessel-type tissues, which the slicer cuts over the others in list order.
    /// </summary>
    /// <param name="cavity">the body cavity: the heart lies behind the chest wall, the right ventricle's front against it.</param>
    public static IEnumerable<OrganDefinition> Organs(double detail, ImplicitShape cavity)
    {
        OrganDefinition Make(string name, string group, ImplicitShape shape, int ac, int tt, (float, float, float) color, int order,
            double stepMm, int full, int display) =>
            new(name, group, shape, ac, tt, color, order, stepMm * detail, (int)(full / (detail * detail)), display);
        // Thin layers stay at least a label cell thick, so coarse test builds still carry them.
        var thin = Math.Max(2.5, detail * 1.2);
        var heart = Heart();
        // The heart may take the innermost chest wall (intercostal muscle) but not the layers under the skin.
        var behindChestWall = cavity.Offset(ChestWallTakenMm);
        var insideWall = behindChestWall.Offset(-thin);
        var insideMuscle = insideWall.Offset(-RightWallMm);
        // The pericardium is the solid just outside the muscle, which paints over it: a thin bright sac remains.
        yield return Make("Pericardium", "Heart", heart.Offset(thin).Intersect(behindChestWall), Ac.VesselWall, Tt.Default,
            (0.95f, 0.8f, 0.7f), 4, 1.5, 10000, 300);
        yield return Make("Myocardium", "Heart", heart.Intersect(insideWall), Ac.Myocardium, Tt.Muscle, (0.75f, 0.2f, 0.2f), 4, 1.2,
            16000, 600);
        var blood = (0.8f, 0.1f, 0.1f);
        yield return Make("Left Ventricle", "Heart", LeftCavity().Intersect(insideMuscle), Ac.Blood, Tt.Vein, blood, 5, 1.2, 6000, 250);
        yield return Make("Right Ventricle", "Heart", RightCavity().Intersect(insideMuscle), Ac.Blood, Tt.Vein, blood, 5, 1.2, 6000, 250);
        yield return Make("Left Atrium", "Heart", LeftAtrium(), Ac.Blood, Tt.Vein, blood, 5, 1.2, 4000, 180);
        yield return Make("Right Atrium", "Heart", RightAtrium(), Ac.Blood, Tt.Vein, blood, 5, 1.2, 4000, 180);
        yield return Make("Aortic Root", "Heart", AorticRootSpace(), Ac.Blood, Tt.Vein, (0.85f, 0.1f, 0.1f), 5, 1.2, 3000, 150);
        yield return Make("Pulmonary Trunk", "Vessels", PulmonaryTrunk().Subtract(AorticRootSpace().Offset(2)).Intersect(insideWall),
            Ac.Blood, Tt.Vein, (0.3f, 0.3f, 0.8f), 5, 1.2, 3000, 200);
        var valve = (0.95f, 0.9f, 0.8f);
        // Closed, as at the end of diastole: the anterior leaflet towards the aortic valve and the septum, the
        // posterior one towards the lateral wall.
        yield return Make("Mitral Valve", "Heart", Union(0,
                Leaflet(Vec3.Zero, MitralRadiusMm, 5, (0.6, 1), thin),
                Leaflet(Vec3.Zero, MitralRadiusMm, 5, (-0.6, -1), thin)),
            Ac.VesselWall, Tt.Vein, valve, 5, 0.8, 3000, 100);
        yield return Make("Tricuspid Valve", "Heart", Union(0,
                Leaflet(TricuspidCenter, TricuspidRadiusMm, 5, (1, 0.2), thin),
                Leaflet(TricuspidCenter, TricuspidRadiusMm, 5, (-1, -0.2), thin)),
            Ac.VesselWall, Tt.Vein, valve, 5, 0.8, 3000, 100);
        yield return Make("Aortic Valve", "Heart", AorticCusps(thin), Ac.VesselWall, Tt.Vein, valve, 5, 0.8, 1500, 60);
    }
}
