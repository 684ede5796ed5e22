using AnatomyBuilder.Geometry;
using static AnatomyBuilder.Geometry.ImplicitShape;
using Ac = Trainer.Case.TissueAcoustics;
using Tt = AnatomyBuilder.Anatomy.TissueTypes;

namespace AnatomyBuilder.Anatomy;

/// <summary>
/// The inner structure of the abdominal organs in the torso's scene millimetres (see <see cref="TorsoAnatomy"/>):
/// kidneys with cortex, medullary pyramids and sinus; the liver's hepatic and portal veins; the diaphragm; the
/// stomach, small bowel and colon with their gas. Containers are added before what they hold, which paints over them.
/// </summary>
public static class AbdominalOrgans
{
    static readonly (float, float, float) BowelColor = (0.85f, 0.55f, 0.5f), GasColor = (0.2f, 0.2f, 0.2f);

    /// <summary>The kidney's frame: local y along its long axis, local z towards the hilum (anteromedial).</summary>
    public static Frame KidneyFrame(int side) =>
        Frame.AlongY(new Vec3(62 * side, side > 0 ? -58 : -45, -42), new Vec3(-0.2 * side, 1, -0.15), new Vec3(-0.5 * side, 0, 1));

    public static readonly Vec3 KidneyRadii = new(28, 55, 19);

    public static ImplicitShape Kidney(int side) => Ellipsoid(KidneyFrame(side), KidneyRadii);

    static ImplicitShape RenalSinus(int side)
    {
        var f = KidneyFrame(side);
        return Ellipsoid(new Frame(f.ToWorld(new Vec3(0, 0, 4)), f.axisX, f.axisY, f.axisZ), new Vec3(11, 34, 7));
    }

    /// <summary>
    /// Medullary pyramids: ellipsoids between the cortex (about 6 mm under the capsule)
    /// and the sinus, their tips touching it, along both borders of the long axis and at the poles.
    /// </summary>
    static ImplicitShape RenalPyramids(int side)
    {
        var f = KidneyFrame(side);
        var parts = new List<ImplicitShape>();
        foreach (var y in new[] { -32.0, -16, 0, 16, 32 })
        {
            var halfWidth = KidneyRadii.x * Math.Sqrt(1 - y * y / (KidneyRadii.y * KidneyRadii.y));
            foreach (var edge in new[] { -1, +1 })
                parts.Add(Ellipsoid(new Frame(f.ToWorld(new Vec3(edge * (halfWidth - 15), y, 1)), f.axisX, f.axisY, f.axisZ),
                    new Vec3(8.5, 8, 10)));
        }
        foreach (var pole in new[] { -1, +1 })
            parts.Add(Ellipsoid(new Frame(f.ToWorld(new Vec3(0, pole * 40, 1)), f.axisX, f.axisY, f.axisZ), new Vec3(8, 6, 8)));
        return Union(0, parts.ToArray()).Subtract(RenalSinus(side));
    }

    public static void AddKidneys(OrganList organs)
    {
        foreach (var side in new[] { +1, -1 })
        {
            var name = side > 0 ? "Right" : "Left";
            organs.Add($"{name} Kidney", "Kidneys", Kidney(side), Ac.Kidney, Tt.Kidney, (0.6f, 0.25f, 0.2f), 4, 1.5, 9000, 400);
        }
    }

    /// <summary>The echogenic perirenal fat inside Gerota's fascia, around each kidney (the kidneys paint over its inside).</summary>
    public static void AddPerirenalFat(OrganList organs) =>
        organs.Add("Perirenal Fat", "Kidneys", Union(0, Kidney(+1).Offset(7), Kidney(-1).Offset(7)), Ac.RenalSinus, Tt.Default,
            (0.95f, 0.9f, 0.6f), 3, 2, 6000, 120);

    public static void AddKidneyInterior(OrganList organs)
    {
        foreach (var side in new[] { +1, -1 })
        {
            var name = side > 0 ? "Right" : "Left";
            organs.Add($"{name} Renal Pyramids", "Kidneys", RenalPyramids(side), Ac.RenalMedulla, Tt.Kidney, (0.45f, 0.15f, 0.12f),
                5, 1.2, 5000, 100);
            organs.Add($"{name} Renal Sinus", "Kidneys", RenalSinus(side), Ac.RenalSinus, Tt.Kidney, (0.95f, 0.85f, 0.6f), 5, 1.2,
                3000, 150);
        }
    }

    /// <summary>
    /// The diaphragm: a sheet 2 mm thick over both domes, on the lungs' bases (4 mm above the domes' surface) and
    /// clear of the liver's and spleen's tops (2 mm below it), and kept well clear of the vertebral column so that
    /// it never slides over the spine when it moves with breathing.
    /// </summary>
    public static ImplicitShape Diaphragm(ImplicitShape cavity, ImplicitShape spine) =>
        new ImplicitShape(p => Math.Abs(p.y - TorsoAnatomy.DiaphragmY(p.x, p.z) - 3) - 1,
            new Box3(new Vec3(-180, -80, -170), new Vec3(180, 110, 130))).Intersect(cavity).Subtract(spine.Offset(20));

    /// <summary>Hepatic veins: right, middle and left, fanning out from the inferior vena cava under the diaphragm.</summary>
    public static ImplicitShape HepaticVeins() => Union(3,
        Tube([new(28, 84, 0), new(62, 62, -12), new(96, 30, -22)], [7, 5.5, 3]),
        Tube([new(24, 84, 4), new(42, 58, 28), new(52, 22, 50)], [6, 4.5, 3]),
        Tube([new(20, 86, 6), new(-4, 72, 30), new(-30, 56, 46)], [6, 4, 3]));

    /// <summary>The portal vein from the confluence behind the pancreas's neck to its right and left branches in the liver.</summary>
    public static ImplicitShape PortalVein() => Union(4,
        Tube([new(12, -24, 20), new(35, 4, 22), new(55, 24, 18), new(80, 34, 8)], [6, 6, 5.5, 4.5]),
        Tube([new(80, 34, 8), new(98, 46, 26)], [4, 3]),
        Tube([new(80, 34, 8), new(102, 26, -14)], [4, 3]),
        Tube([new(55, 24, 18), new(30, 44, 34), new(5, 48, 42)], [5, 4.5, 4]));

    /// <summary>The portal triads' bright collagen sleeve around the portal veins (hepatic veins have none).</summary>
    public static ImplicitShape PortalWall() => PortalVein().Offset(1.8);

    /// <summary>Stomach: fundus under the left dome, body and antrum across to the pylorus right of the midline.</summary>
    static ImplicitShape Stomach() =>
        Tube([new(-70, 58, -8), new(-66, 30, 18), new(-40, -2, 40), new(-10, -18, 48), new(14, -22, 42)], [30, 26, 20, 14, 10]);

    /// <summary>
    /// The colon: ascending in the right flank, the transverse colon hanging across the upper abdomen, descending
    /// in the left flank, the sigmoid into the pelvis and the rectum in front of the sacrum.
    /// </summary>
    static ImplicitShape Colon() => Tube(
    [
        new(78, -205, 0), new(88, -130, 2), new(84, -76, 14), new(66, -56, 44), new(30, -66, 60), new(-20, -64, 60),
        new(-60, -48, 46), new(-86, -30, 16), new(-94, -100, -4), new(-86, -190, 0), new(-50, -238, 18), new(-10, -262, -20),
        new(0, -300, -42), new(0, -338, -48),
    ], [20, 20, 18, 17, 16, 16, 17, 18, 17, 16, 15, 14, 15, 13]);

    /// <summary>Small-bowel loops packed in rows across the lower abdomen, in front of the great vessels.</summary>
    static ImplicitShape SmallBowel()
    {
        var loops = new List<ImplicitShape>();
        var row = 0;
        for (var y = -70.0; y >= -240; y -= 21)
        {
            // Under the transverse colon only the deeper layer fits.
            foreach (var z in y > -80 ? new[] { 28.0 } : new[] { 28.0, 54 })
            {
                var points = new List<Vec3>();
                for (var x = -72.0; x <= 72; x += 16)
                    points.Add(new Vec3(x, y + 5 * Math.Sin(x / 19 + row), z + 6 * Math.Sin(x / 23 + 2 * row)));
                loops.Add(Tube(points, Enumerable.Repeat(11.5, points.Count).ToArray()));
                row++;
            }
            // Loops also fill the gutters beside the great vessels, in front of the psoas.
            if (y < -80)
                foreach (var side in new[] { -1.0, 1 })
                    loops.Add(Tube([new(side * 38, y + 3, 4), new(side * 56, y - 3, 2), new(side * 74, y + 2, 6)], [11, 11, 11]));
        }
        // Ileal loops in the pelvis beside the bladder and over its dome.
        foreach (var side in new[] { -1.0, 1 })
            loops.Add(Tube([new(side * 64, -250, 40), new(side * 70, -280, 20), new(side * 60, -306, 0), new(side * 48, -262, -4)],
                [12, 12, 11, 11]));
        return Union(0, loops.ToArray());
    }

    /// <summary>Gas rises to the front of the lumen in a supine patient: the stomach's fundus and the colon's flanks and flexures.</summary>
    static ImplicitShape BowelGas(ImplicitShape stomachLumen, ImplicitShape colonLumen)
    {
        static ImplicitShape Above(Vec3 center, Vec3 radii) => Ellipsoid(Frame.At(center), radii);
        var colonGas = colonLumen.Intersect(Union(0,
            Above(new Vec3(90, -140, 20), new Vec3(30, 60, 14)),
            Above(new Vec3(76, -66, 44), new Vec3(24, 20, 18)),
            Above(new Vec3(-80, -34, 34), new Vec3(26, 22, 18)),
            Above(new Vec3(-92, -140, 14), new Vec3(30, 50, 12)),
            Above(new Vec3(-40, -244, 30), new Vec3(24, 16, 12))));
        var stomachGas = stomachLumen.Intersect(Above(new Vec3(-64, 36, 34), new Vec3(40, 40, 24)));
        return Union(0, colonGas, stomachGas,
            Above(new Vec3(-56, -196, 62), new Vec3(7, 6, 5)), Above(new Vec3(52, -118, 62), new Vec3(7, 6, 5)));
    }

    /// <summary>Stomach, colon and small bowel: walls, contents (the collapsed small bowel's mucosa a bright core) and gas.</summary>
    public static void AddGut(OrganList organs, ImplicitShape cavity)
    {
        var stomach = Stomach().Intersect(TorsoAnatomy.BelowDiaphragm(4)).Intersect(cavity);
        var colon = Colon().Intersect(cavity);
        var stomachLumen = stomach.Offset(-5);
        var colonLumen = colon.Offset(-3);
        var gas = BowelGas(stomachLumen, colonLumen).Intersect(cavity);
        organs.Add("Stomach", "Gut", stomach, Ac.Muscle, Tt.Muscle, BowelColor, 4, 2, 8000, 180);
        organs.Add("Colon", "Gut", colon, Ac.Muscle, Tt.Muscle, BowelColor, 4, 2, 12000, 250);
        organs.Add("Small Bowel", "Gut", SmallBowel().Intersect(cavity), Ac.Muscle, Tt.Muscle, BowelColor, 4, 2, 16000, 300);
        organs.Add("Bowel Contents", "Gut", Union(0, stomachLumen, colonLumen).Subtract(gas),
            Ac.SoftTissue, Tt.Default, (0.6f, 0.5f, 0.3f), 5, 2, 10000, 100);
        organs.Add("Small Bowel Mucosa", "Gut", SmallBowel().Offset(-7), Ac.Fibrous, Tt.Default, (0.9f, 0.7f, 0.6f), 5, 1.5, 8000, 80);
        organs.Add("Bowel Gas", "Gut", gas, Ac.BowelGas, Tt.Air, GasColor, 5, 1.5, 6000, 200);
    }
}
