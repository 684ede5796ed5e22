/*
 * Declares the adult torso's standard probe views together with what each rendered image has to
 * show. All takes the heart's frame from CardiacAnatomy and derives the cardiac targets and beam
 * directions from it, while the other views use fixed world coordinates in which +y is towards the
 * head, -x is the patient's left and +z is the front. Abdominal views carry their checks in
 * expects, heart views in the ViewStructures fields. TorsoCase.Create puts the list into the case
 * definition, and the builder later finds the skin point for each line of sight.
 */
using AnatomyBuilder.Geometry;
using Trainer.Simulation;
using Trainer.Games;

namespace AnatomyBuilder.Anatomy;

/// <summary>
/// The standard views on the adult torso. Longitudinal and coronal planes put the orientation marker (the
/// sector's left edge) towards the head; transverse planes put it towards the patient's right. The abdominal
/// views are taken with the curved array, the echocardiographic ones with the phased array. The heart views
/// follow echocardiography, whose games show the marker on the screen's right: the parasternal long axis marks
/// the base (the aorta), the short axis and the four-chamber views the right ventricle's side.
/// </summary>
public static class TorsoViews
{
    /// <summary>
    /// As a lateral vector this points to the sector's right edge, which leaves the left edge, the
    /// marker's side, towards the head.
    /// </summary>
    static readonly Vec3 Feet = new(0, -1, 0);
    /// <summary>
    /// The x axis runs towards the patient's right, so left is negative. Used as lateral, it puts
    /// the patient's right on the image's left, which is why the aorta views expect the inferior
    /// vena cava left of the aorta.
    /// </summary>
    static readonly Vec3 PatientLeft = new(-1, 0, 0);
    /// <summary>Each kidney read as one organ: cortex, pyramids and sinus.</summary>
    /// <summary>The vertebral column: a transverse plane meets a vertebral body or a disc.</summary>
    const string Column = "Spine|Intervertebral Discs";
    /// <summary>
    /// These joined names serve the expects checks, where a kidney counts as one structure. The
    /// targets lists spell the three tissues out instead, and the kidney views also name them
    /// singly in order to test boundaries inside the organ, such as pyramids against sinus.
    /// </summary>
    const string RightKidney = "Right Kidney|Right Renal Pyramids|Right Renal Sinus", LeftKidney = "Left Kidney|Left Renal Pyramids|Left Renal Sinus";
    /// <summary>
    /// Targets for the five heart views: with a minShare of 0.15 these tissues together must fill
    /// 15% of the sector. The views share this one array, so it must not be changed in place.
    /// </summary>
    static readonly string[] HeartParts = ["Myocardium", "Left Ventricle", "Right Ventricle", "Left Atrium", "Right Atrium"];
    const string Lv = "Left Ventricle", Rv = "Right Ventricle", La = "Left Atrium", Ra = "Right Atrium", Muscle = "Myocardium";

    /// <summary>
    /// Left and right are meant as on the screen. The view's lateral is -axisY, towards the apex,
    /// and the cardiology orientation mirrors the sector, so the ventricle appears left of the
    /// atrium. Naming a tissue in any pair also requires it to show in at least 1% of the sector,
    /// which here covers the right ventricle too. The last entry is the septum: muscle between the
    /// two ventricles.
    /// </summary>
    static readonly ViewStructures ParasternalLong = new([(Lv, La)], [(Rv, Lv)],
        [(Lv, Muscle), (La, Muscle)], [(Rv, Muscle, Lv)]);
    /// <summary>
    /// The right ventricle has to be both left of the left ventricle and nearer the probe, so its
    /// centre lies up and to the left on the screen. No septum entry is made here.
    /// </summary>
    static readonly ViewStructures ParasternalShort = new([(Rv, Lv)], [(Rv, Lv)], [(Lv, Muscle), (Rv, Muscle)], []);
    /// <summary>
    /// With the beam running from apex to base, each ventricle must come nearer than the atrium on
    /// its own side, and the right-sided chambers must lie on the left of the screen.
    /// </summary>
    static readonly ViewStructures FourChamber = new([(Rv, Lv), (Ra, La)], [(Lv, La), (Rv, Ra)],
        [(Lv, Muscle), (Rv, Muscle), (La, Muscle), (Ra, Muscle)], [(Rv, Muscle, Lv)]);
    /// <summary>
    /// Shared by FAST Subxiphoid and Subcostal Four Chamber. Their lateral vectors are opposite
    /// (-axisX and axisX) and so are their marker sides, so the two flips cancel and one screen
    /// order fits both. Changing the lateral or the orientation of just one view would mirror its
    /// image and break these pairs.
    /// </summary>
    static readonly ViewStructures Subcostal = new([(Ra, Lv), (Rv, Lv)], [("Liver", Rv), (Rv, Lv)],
        [(Lv, Muscle), (Rv, Muscle), (Ra, Muscle)], [(Rv, Muscle, Lv)]);

    /// <summary>
    /// Makes a new list on each call, with the heart views computed from the current heart frame.
    /// </summary>
    public static IReadOnlyList<ViewDefinition> All()
    {
        var heart = CardiacAnatomy.HeartFrame();
        // A point given in the heart's own frame, used as target by the subxiphoid, apical and
        // subcostal views. The subcostal direction below runs from the fixed world point (10, 20,
        // 110) to it, so moving the heart also tilts that beam.
        var crux = heart.ToWorld(new Vec3(18, -30, 0));
        // From just below the xiphoid, under the costal margin, up towards the crux through the liver's left lobe.
        var subcostal = (crux - new Vec3(10, 20, 110)).Normalized;
        // Both parasternal views look along this direction and differ in lateral: -axisY lays the
        // plane along the heart's long axis, axisX lays it across.
        var parasternal = -heart.axisZ;
        // The numbers after lateral are the field of view, the nearest and farthest range, then,
        // after the targets, the minimum share: 75, 10, 180 and 0.2 for FAST RUQ. Directions need
        // not have unit length, as (1, 0, 0.3) is about 1.04 long. A number closing an expects,
        // such as 0.7, replaces the default filler limit of 0.55.
        var views = new List<ViewDefinition>
        {
            // From the anterior axillary line at the costal margin, aimed back onto the kidney's upper pole through the
            // liver: the hepatorenal space then crosses the image between them, clear of the lower ribs' shadows.
            new("FAST RUQ", "Right upper quadrant: find the hepatorenal space (Morison's pouch) between liver and right kidney.",
                new Vec3(60, -35, -28), new Vec3(-0.6, -0.15, -0.8), Feet, 75, 10, 180, ["Liver", "Right Kidney", "Right Renal Pyramids", "Right Renal Sinus"], 0.2,
                expects: new(["Liver", RightKidney], ["Liver", RightKidney], [], [("Liver", RightKidney)])),
            new("FAST LUQ", "Left upper quadrant: find the splenorenal space between spleen and left kidney.",
                new Vec3(-80, 0, -44), new Vec3(1, 0, 0.3), Feet, 75, 10, 160, ["Spleen", "Left Kidney", "Left Renal Pyramids", "Left Renal Sinus"], 0.12,
                expects: new(["Spleen", LeftKidney], ["Spleen", LeftKidney], [], [("Spleen", LeftKidney)])),
            new("FAST Pelvic Transverse", "Suprapubic transverse: sweep through the bladder looking for free fluid behind it.",
                new Vec3(0, -292, 22), new Vec3(0, -0.35, -1), PatientLeft, 75, 10, 160, ["Urinary Bladder"], 0.12,
                expects: new(["Urinary Bladder", "Uterus"], [], ["Urinary Bladder", "Uterus"], [("Urinary Bladder", "Uterus")], 0.7)),
            new("FAST Pelvic Sagittal", "Suprapubic longitudinal: the bladder in its long axis.",
                new Vec3(0, -292, 22), new Vec3(0, -0.35, -1), Feet, 75, 10, 160, ["Urinary Bladder"], 0.12,
                expects: new(["Urinary Bladder", "Uterus"], [], ["Urinary Bladder", "Uterus"], [("Urinary Bladder", "Uterus")])),
            new("FAST Subxiphoid", "Subxiphoid four-chamber view: look for pericardial fluid around the heart.",
                crux, subcostal, -heart.axisX, 70, 10, 200, HeartParts, 0.15, structures: Subcostal),
            new("Aorta Proximal Transverse", "Proximal abdominal aorta in cross-section, just below the xiphoid, in front of the spine.",
                new Vec3(-17, 8, -10), new Vec3(0, 0, -1), PatientLeft, 60, 10, 150, ["Aorta", "Spine"], 0.02,
                expects: new(["Aorta", Column, "Inferior Vena Cava"], ["Inferior Vena Cava", "Aorta"], ["Aorta", Column], [])),
            new("Aorta Mid Transverse", "Mid abdominal aorta in cross-section at the level of the kidneys.",
                new Vec3(-14, -70, 4), new Vec3(0, 0, -1), PatientLeft, 60, 10, 150, ["Aorta", "Spine"], 0.02,
                expects: new(["Aorta", Column, "Inferior Vena Cava", "Small Bowel"], ["Inferior Vena Cava", "Aorta"], ["Small Bowel", "Aorta", Column], [])),
            new("Aorta Distal Transverse", "Distal aorta in cross-section just above its bifurcation.",
                new Vec3(-12, -128, 3), new Vec3(0, 0, -1), PatientLeft, 40, 10, 150, ["Aorta", "Spine"], 0.015,
                expects: new(["Aorta", Column, "Small Bowel"], [], ["Small Bowel", "Aorta", Column], [], 0.6)),
            new("Aorta Longitudinal", "Abdominal aorta in its long axis, anterior to the spine.",
                new Vec3(-14, -70, 4), new Vec3(0, 0, -1), Feet, 60, 10, 160, ["Aorta"], 0.05,
                expects: new(["Aorta", "Spine", "Intervertebral Discs"], [], ["Aorta", "Intervertebral Discs"], [])),
            new("Right Kidney Long Axis", "Right kidney in its long axis through the flank.",
                new Vec3(62, -58, -42), new Vec3(-1, 0, 0.25), new Vec3(0.2, -1, 0.15), 64, 10, 150, ["Right Kidney", "Right Renal Pyramids", "Right Renal Sinus"], 0.15,
                expects: new(["Right Kidney", "Right Renal Pyramids", "Right Renal Sinus", "Liver"], [], [], [("Right Renal Pyramids", "Right Renal Sinus")])),
            new("Right Kidney Short Axis", "Right kidney in cross-section at its hilum.",
                new Vec3(62, -58, -42), new Vec3(-1, 0, 0.25), new Vec3(0, 0, 1), 56, 10, 150, ["Right Kidney", "Right Renal Pyramids", "Right Renal Sinus"], 0.08,
                expects: new(["Right Kidney", "Right Renal Pyramids", "Right Renal Sinus"], [], [], [("Right Kidney", "Right Renal Sinus")])),
            new("Left Kidney Long Axis", "Left kidney in its long axis through the posterior flank.",
                new Vec3(-62, -45, -40), new Vec3(1, 0, 0.3), new Vec3(-0.2, -1, 0.15), 64, 10, 150, ["Left Kidney", "Left Renal Pyramids", "Left Renal Sinus"], 0.15,
                expects: new(["Left Kidney", "Left Renal Pyramids", "Left Renal Sinus"], [], [], [("Left Renal Pyramids", "Left Renal Sinus")])),
            new("Left Kidney Short Axis", "Left kidney in cross-section at its hilum.",
                new Vec3(-62, -45, -40), new Vec3(1, 0, 0.3), new Vec3(0, 0, 1), 56, 10, 150, ["Left Kidney", "Left Renal Pyramids", "Left Renal Sinus"], 0.08,
                expects: new(["Left Kidney", "Left Renal Pyramids", "Left Renal Sinus"], [], [], [("Left Kidney", "Left Renal Sinus")], 0.7)),
            new("Liver", "Right lobe of the liver, longitudinal below the costal margin.",
                new Vec3(60, 15, 10), new Vec3(0, 0.45, -1), Feet, 75, 10, 180, ["Liver"], 0.35,
                expects: new(["Liver", "Diaphragm"], [], [], [("Liver", "Diaphragm")])),
            new("Parasternal Long Axis", "Parasternal long axis: left ventricle, mitral and aortic valves.",
                heart.ToWorld(new Vec3(0, -32, 0)), parasternal, -heart.axisY, 80, 10, 150, HeartParts, 0.15, TransducerType.Phased,
                structures: ParasternalLong, orientation: MarkerOrientation.Cardiology),
            new("Parasternal Short Axis", "Parasternal short axis: the left ventricle in cross-section.",
                heart.ToWorld(new Vec3(0, -40, 0)), parasternal, heart.axisX, 80, 10, 150, HeartParts, 0.15, TransducerType.Phased,
                structures: ParasternalShort, orientation: MarkerOrientation.Cardiology),
            new("Apical Four Chamber", "Apical four-chamber view: both ventricles and both atria.",
                crux, heart.axisY, heart.axisX, 80, 10, 200, HeartParts, 0.15, TransducerType.Phased,
                structures: FourChamber, orientation: MarkerOrientation.Cardiology),
            new("Subcostal Four Chamber", "Subcostal four-chamber view through the liver.",
                crux, subcostal, heart.axisX, 80, 10, 200, HeartParts, 0.15, TransducerType.Phased,
                structures: Subcostal, orientation: MarkerOrientation.Cardiology),
        };
        return views;
    }
}
