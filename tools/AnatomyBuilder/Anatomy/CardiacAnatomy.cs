using AnatomyBuilder.Geometry;
using static AnatomyBuilder.Geometry.ImplicitShape;
using Ac = Trainer.Case.TissueAcoustics;
using Tt = AnatomyBuilder.Anatomy.TissueTypes;

namespace AnatomyBuilder.Anatomy;

/// <summary>The heart of the adult torso, in the torso's scene millimetres.</summary>
public static class CardiacAnatomy
{
    /// <summary>Frame of the heart: y along the long axis from apex to base, z roughly anterior.</summary>
    public static Frame HeartFrame()
    {
        Vec3 baseCenter = new(12, 168, 8), apex = new(-62, 92, 50);
        return Frame.AlongY((baseCenter + apex) * 0.5 + new Vec3(-10, 0, 0), baseCenter - apex, Vec3.UnitZ);
    }

    /// <summary>The whole heart's outline, which the lungs keep clear of.</summary>
    public static ImplicitShape Heart() => Ellipsoid(HeartFrame(), new Vec3(40, 62, 38));

    /// <summary>The four chambers in the heart's frame: left on −x, right on +x, atria towards the base.</summary>
    public static IEnumerable<(string name, Vec3 center, Vec3 radii)> HeartChambers() =>
    [
        ("Left Ventricle", new Vec3(-14, -8, -4), new Vec3(16, 38, 17)),
        ("Right Ventricle", new Vec3(19, -4, 10), new Vec3(11, 30, 11)),
        ("Left Atrium", new Vec3(-13, 40, -10), new Vec3(16, 14, 14)),
        ("Right Atrium", new Vec3(19, 38, 0), new Vec3(15, 15, 14)),
    ];

    public static IEnumerable<OrganDefinition> Organs(double detail)
    {
        var heart = HeartFrame();
        OrganDefinition Make(string name, ImplicitShape shape, int ac, int tt, (float, float, float) color, int order,
            double stepMm, int full, int display) =>
            new(name, "Heart", shape, ac, tt, color, order, stepMm * detail, (int)(full / (detail * detail)), display);
        yield return Make("Myocardium", Heart(), Ac.Myocardium, Tt.Muscle, (0.75f, 0.2f, 0.2f), 4, 1.5, 12000, 800);
        foreach (var (name, center, radii) in HeartChambers())
            yield return Make(name, Ellipsoid(Frame.AlongY(heart.ToWorld(center), heart.axisY, heart.axisZ), radii),
                Ac.Blood, Tt.Vein, (0.8f, 0.1f, 0.1f), 5, 1.2, 4000, 300);
    }
}
