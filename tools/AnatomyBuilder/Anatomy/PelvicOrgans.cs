using AnatomyBuilder.Geometry;
using static AnatomyBuilder.Geometry.ImplicitShape;
using Ac = Trainer.Case.TissueAcoustics;
using Tt = AnatomyBuilder.Anatomy.TissueTypes;

namespace AnatomyBuilder.Anatomy;

/// <summary>
/// The pelvis in the torso's scene millimetres (see <see cref="TorsoAnatomy"/>): the filled bladder, the
/// anteverted uterus behind and above it with its endometrium, and the bony ring in front and at the sides (pubic
/// symphysis, superior pubic rami, iliac wings). The rectum is the colon's last part.
/// </summary>
public static class PelvicOrgans
{
    static readonly (float, float, float) BoneColor = (0.95f, 0.93f, 0.85f);

    public static ImplicitShape Bladder() => Ellipsoid(Frame.At(new Vec3(0, -292, 22)), new Vec3(44, 36, 32));

    /// <summary>Cervix low behind the bladder, fundus forward over its dome.</summary>
    static Frame UterusFrame() => Frame.AlongY(new Vec3(0, -286, -18), new Vec3(0, 72, 20), Vec3.UnitZ);

    public static void AddBladderAndUterus(OrganList organs)
    {
        organs.Add("Uterus", "Pelvis", Ellipsoid(UterusFrame(), new Vec3(24, 38, 17)).Subtract(Bladder().Offset(2)),
            Ac.SoftTissue, Tt.Muscle, (0.8f, 0.45f, 0.45f), 4, 1.5, 5000, 150);
        organs.Add("Endometrium", "Pelvis", Ellipsoid(UterusFrame(), new Vec3(11, 26, 3.5)), Ac.Fibrous, Tt.Default,
            (0.9f, 0.6f, 0.6f), 5, 1.2, 2000, 60);
        // Obturator internus lining the side walls of the lesser pelvis.
        organs.Add("Pelvic Wall Muscles", "Pelvis", Union(0,
                Ellipsoid(Frame.At(new Vec3(70, -322, -12)), new Vec3(12, 34, 38)),
                Ellipsoid(Frame.At(new Vec3(-70, -322, -12)), new Vec3(12, 34, 38))),
            Ac.Muscle, Tt.Muscle, (0.7f, 0.3f, 0.25f), 4, 2, 4000, 120);
        organs.Add("Urinary Bladder", "Pelvis", Bladder(), Ac.Fluid, Tt.Default, (0.85f, 0.85f, 0.4f), 4, 1.5, 6000, 500);
    }

    /// <summary>The pubic bodies meeting at the symphysis about 25 mm under the lower abdominal skin, the rami and the iliac wings.</summary>
    public static void AddPelvicBones(OrganList organs, TorsoProfile profile, ImplicitShape underBoneCover)
    {
        var front = profile.FrontZ(-334) - 27;
        var parts = new List<ImplicitShape>();
        foreach (var side in new[] { +1, -1 })
        {
            parts.Add(Ellipsoid(Frame.At(new Vec3(side * 10, -336, front)), new Vec3(9, 20, 9)));
            parts.Add(Tube([new(side * 12, -326, front), new(side * 52, -318, front - 22), new(side * 82, -306, -22)], [7, 8, 10]));
            parts.Add(Ellipsoid(Frame.AlongY(new Vec3(side * 106, -244, -44), new Vec3(side * 0.2, 1, 0), new Vec3(-side * 0.7, 0, 1)),
                new Vec3(8, 56, 44)));
        }
        organs.Add("Pelvic Bones", "Skeleton", Union(2, parts.ToArray()).Intersect(underBoneCover), Ac.Bone, Tt.Bone, BoneColor,
            4, 1.5, 12000, 200);
    }
}
