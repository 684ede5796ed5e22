/*
 * Checks that heartbeat and breathing move the picked labels, the sliced meshes and the 3-D view
 * together on the generated torso. Most tests build a rig with Torso, set an exact phase and
 * breath through Evaluate, and query before any further host step, because a step lets the running
 * clock move the anatomy. The freeze and outline tests do the opposite and step the host to see
 * the clock at work. Points are in the patient frame in millimetres; the helpers convert them to
 * the scene where picking needs it.
 */
using Engine;
using Trainer.Case;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

/// <summary>
/// The generated torso's heartbeat and breathing in a simulator rig: what the label questions (picking, sweep
/// points, outlines) answer, where the sliced meshes lie, and the clock under the freeze.
/// </summary>
public class AnatomyMotionTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The model is available only after the host has stepped, so the helper steps and checks for
    /// it before handing out the rig.
    /// </summary>
    SimulatorRig Torso(string view = "Apical Four Chamber")
    {
        var rig = TorsoCase.AtView(view);
        host.Step(2);
        Assert.NotNull(rig.anatomyMotion.model);
        return rig;
    }

    /// <summary>The label picking reads at a patient point (through the scene, as a pointer does).</summary>
    static int Picked(SimulatorRig rig, Vector3 patient) =>
        rig.simulator.GetLabelIndex(rig.slicer.slicerTissues!.transform.TransformPoint(patient));

    /// <summary>
    /// Labels are looked up by name, and Single throws if the name is missing or used twice.
    /// </summary>
    static int LabelOf(SimulatorRig rig, string name) => rig.simulator.labelVolume!.entries.Single(e => e.name == name).value;

    static MovingTissue Moving(SimulatorRig rig, string name) => rig.anatomyMotion.model!.tissues.Single(t => t.name == name);

    /// <summary>Area (mm²) of a label in the plane through <paramref name="centre"/> across <paramref name="normal"/>, on a 0.5 mm grid.</summary>
    static float Area(SimulatorRig rig, int label, Vector3 centre, Vector3 normal)
    {
        // The grid covers 100 × 100 mm in 200 × 200 picks, and a hit counts 0.25 mm². A
        // cross-section reaching more than 50 mm from the centre would be cut off.
        const float StepMm = 0.5f, HalfMm = 50f;
        // Builds two unit directions in the plane. The normal must have length 1 and must not run
        // along x, where this cross product would vanish.
        var u = Vector3.Cross(normal, Vector3.right).normalized;
        var w = Vector3.Cross(normal, u);
        var cells = 0;
        for (var a = -HalfMm; a < HalfMm; a += StepMm)
        for (var b = -HalfMm; b < HalfMm; b += StepMm)
            if (Picked(rig, centre + u * a + w * b) == label) cells++;
        return cells * StepMm * StepMm;
    }

    [Fact]
    public void BeatingHeart_LeftVentricleCrossSection_ShrinksByTheEjectionFractionsShare()
    {
        var rig = Torso();
        var motion = rig.anatomyMotion;
        var model = motion.model!;
        var lv = LabelOf(rig, "Left Ventricle");
        var cavity = Array.FindIndex(model.tissues, t => t.label == lv);
        // Across the cavity between its centre and the apex, below the valves and atria.
        var centroid = model.tissues[cavity].centroid;
        // Goes 30 % of the way from the centroid to the apex: with 40 mm between them along the
        // axis, the plane lies 12 mm below the centroid. The minus sign is needed because the axis
        // points toward the atria.
        var centre = centroid - model.heartAxis * (0.3f * (Vector3.Dot(centroid, model.heartAxis) - model.apexCoordinate));

        motion.Evaluate(0f, 0f);
        var diastole = Area(rig, lv, centre, model.heartAxis);
        motion.Evaluate(CardiacCycle.EndSystolePhase, 0f);
        // The plane is moved with the pose, so the same slice of muscle is measured again and not
        // a different level of the heart.
        var systole = Area(rig, lv, model.poses[cavity].Apply(centre), model.heartAxis);

        Assert.True(diastole > 500f, $"end-diastolic area {diastole} mm²");
        // With an ejection fraction of 0.6, 1000 mm² should shrink to about 400 mm². The margin of
        // 0.05 allows for the grid's steps and the cells of the label volume.
        Assert.InRange(1f - systole / diastole, 0.55f, 0.65f);
        Assert.Equal(0.6f, motion.settings!.ejectionFraction, 3);
    }

    [Fact]
    public void BeatingHeart_MitralLeafletsShutInSystoleAndSwingOpenIntoTheVentricleInDiastole()
    {
        var rig = Torso();
        var motion = rig.anatomyMotion;
        var model = motion.model!;
        var mitral = LabelOf(rig, "Mitral Valve");
        var valve = Array.FindIndex(model.tissues, t => t.label == mitral);
        var leaflet = model.tissues[valve];
        var volume = rig.simulator.labelVolume!;
        var closed = new List<Vector3>();
        // Collects the closed valve's points on a 1 mm grid from the unmoved volume, searching
        // only the leaflet's rest bounds.
        for (var x = leaflet.restMin.x; x <= leaflet.restMax.x; x += 1f)
        for (var y = leaflet.restMin.y; y <= leaflet.restMax.y; y += 1f)
        for (var z = leaflet.restMin.z; z <= leaflet.restMax.z; z += 1f)
            if (volume.LabelAt(x, y, z) == mitral) closed.Add(new Vector3(x, y, z));
        // Gives the share of the closed valve's points still named as the valve, after the given
        // function has moved each to the place where it is to be picked.
        double Named(Func<Vector3, Vector3> where) => closed.Count(p => Picked(rig, where(p)) == mitral) / (double)closed.Count;

        motion.Evaluate(0f, 0f);
        var atEndDiastole = Named(p => p);
        motion.Evaluate(CardiacCycle.EndSystolePhase, 0f);
        var shut = model.poses[valve];
        // Looks where the pose says the shut valve has gone, so a valve that merely travels with
        // the base still scores high.
        var atEndSystole = Named(p => shut.Apply(p));
        var shutCentre = Vector3.Dot(shut.Apply(leaflet.centroid), model.heartAxis);
        motion.Evaluate(0.46f, 0f);
        var open = model.poses[valve];
        // Looks at the unmoved places on purpose: once the leaflets have swung away, few of these
        // points should still be named as the valve.
        var stillThere = Named(p => p);
        var openCentre = Vector3.Dot(open.Apply(leaflet.centroid), model.heartAxis);

        // Checked before the shares, because a share of very few points, or of none, would mean
        // nothing.
        Assert.True(closed.Count > 20, $"{closed.Count} cells of the closed valve");
        Assert.True(atEndDiastole > 0.99, $"{atEndDiastole:P0} of the closed valve named at end-diastole");
        // Shut through systole, the valve rides down with the base.
        Assert.True(atEndSystole > 0.9, $"{atEndSystole:P0} of the shut valve named where the base took it");
        Assert.True(stillThere < 0.4, $"{stillThere:P0} of the closed valve's place still named the valve when open");
        // Coordinates along the axis grow toward the atria, so a smaller value means the open
        // leaflets reach into the ventricle.
        Assert.True(openCentre < shutCentre - 3f, $"open valve's centre {openCentre:0.0} along the axis, shut {shutCentre:0.0}");
    }

    [Fact]
    public void BeatingHeart_TheSlicedMeshAndThePickedTissueMoveTogether()
    {
        var rig = Torso();
        rig.anatomyMotion.Evaluate(CardiacCycle.EndSystolePhase, 0f);
        var lv = LabelOf(rig, "Left Ventricle");
        var sliced = rig.slicer.slicerTissues!.transform;
        var tissue = sliced.GetComponentsInChildren<TissueGeometry>(true).Single(g => g.name == "Left Ventricle");
        var shown = rig.game!.tissues!.GetComponentsInChildren<TissueGeometry>(true).Single(g => g.name == "Left Ventricle").transform;
        var vertices = tissue.fullMesh!.vertices;
        // Mesh points go from the tissue's own space to the world and back into the space of the
        // sliced tissues, which takes in the motion applied to the transforms between them.
        var centre = sliced.InverseTransformPoint(tissue.transform.TransformPoint(MovingTissue.Centroid(vertices)));

        var model = rig.anatomyMotion.model!;
        var middle = Vector3.Dot(MovingTissue.Centroid(vertices), model.heartAxis);
        var agree = 0;
        var checkedPoints = 0;
        // Checks roughly 120 vertices spread over the mesh: 5000 vertices give a step of 41 and
        // 122 visits. The lower bound of 1 keeps the loop advancing on a mesh with fewer than 120.
        for (var i = 0; i < vertices.Length; i += Math.Max(1, vertices.Length / 120))
        {
            // The apical half: toward the base the valves and the outflow are painted over the cavity.
            if (Vector3.Dot(vertices[i], model.heartAxis) > middle) continue;
            var surface = sliced.InverseTransformPoint(tissue.transform.TransformPoint(vertices[i]));
            // Steps 1.5 mm off the surface to either side, so the picks do not fall on the
            // boundary itself, where either label could answer.
            var inward = (centre - surface).normalized * 1.5f;
            checkedPoints++;
            if (Picked(rig, surface + inward) == lv && Picked(rig, surface - inward) != lv) agree++;
            // The 3-D view shows the same pose as the slice.
            var seen = rig.game.tissues.transform.InverseTransformPoint(shown.TransformPoint(vertices[i]));
            Assert.True(Vector3.Distance(seen, surface) < 1e-3f, $"shown {seen}, sliced {surface}");
        }

        // A tenth may disagree, as a straight line to the centre is only roughly square to the
        // surface and the labels come in cells.
        Assert.True(agree >= checkedPoints * 0.9, $"{agree} of {checkedPoints} surface points name the cavity inside and not outside");
        // The rest surface is now outside the contracted cavity: picking there names something else.
        var restPoint = vertices.Where(v => Vector3.Dot(v, model.heartAxis) < middle).MaxBy(v => Vector3.Cross(v - centre, model.heartAxis).sqrMagnitude);
        // Picks just inside the widest apical point of the rest surface, which must have been left
        // behind by the contraction. This would fail if picking still read the unmoved volume.
        Assert.NotEqual(lv, Picked(rig, restPoint - (restPoint - centre).normalized * 1.5f));
    }

    [Fact]
    public void Breathing_MovesTheLiverDomeCaudally_AndNotTheSpine()
    {
        var rig = Torso("Liver");
        var motion = rig.anatomyMotion;
        motion.isBreathing = true;
        var liver = LabelOf(rig, "Liver");
        var spine = LabelOf(rig, "Spine");
        // Reads the rest vertices, which stay the same while breathing moves the transforms.
        Vector3[] Mesh(string name) =>
            rig.slicer.slicerTissues!.GetComponentsInChildren<TissueGeometry>(true).Single(g => g.name == name).fullMesh!.vertices;
        var liverTop = Moving(rig, "Liver").cranialTop;
        // Averages the vertices in the liver's top 8 mm to find the x and z of the column that
        // DomeTop searches.
        var dome = MovingTissue.Centroid(Mesh("Liver").Where(v => v.y > liverTop - 8f).ToArray());
        var spineCentre = MovingTissue.Centroid(Mesh("Spine"));

        // Searches downward from y = 250 in quarter-millimetre steps, so the first liver label met
        // is the dome. NaN is returned if there is none, and that fails the range check below.
        float DomeTop()
        {
            for (var y = 250f; y > -150f; y -= 0.25f)
                if (Picked(rig, new Vector3(dome.x, y, dome.z)) == liver) return y;
            return float.NaN;
        }
        // Records which of 400 points, 1 mm apart along y through the spine's centre, are named as
        // spine. A shift of a millimetre or so would change the list.
        int[] SpineColumn() => Enumerable.Range(0, 400).Select(i => Picked(rig, spineCentre + new Vector3(0, i - 200, 0)) == spine ? i : -1).ToArray();

        motion.Evaluate(0f, 0f);
        var expired = DomeTop();
        var spineExpired = SpineColumn();
        motion.Evaluate(0f, 1f);
        var inspired = DomeTop();
        var spineInspired = SpineColumn();

        // Breathing in lowers the dome, so expired minus inspired is positive; 15 mm of amplitude
        // is expected, give or take 1 mm.
        Assert.InRange(expired - inspired, 14f, 16f);
        Assert.Equal(15f, motion.settings!.breathingAmplitudeMm);
        // Without at least one hit, the two columns would be equal simply by containing no spine.
        Assert.Contains(spineExpired, i => i >= 0);
        Assert.Equal(spineExpired, spineInspired);
        Assert.DoesNotContain(motion.model!.tissues, t => t.name == "Spine");
    }

    [Fact]
    public void LoadedCase_CarriesItsModel_EachRigPosesItsOwnForkOfIt()
    {
        var rig = Torso();
        var motion = rig.anatomyMotion;
        var loaded = motion.settings!.loadedModel!;
        var game = rig.game!;
        // An independent build from the same game content, used as the reference for the order,
        // centroids and axis of the loaded model.
        var builtNow = AnatomyMotion.Build(motion.settings, game.tissues!, game.ctDataPrefab!.volume)!;

        // The same rest anatomy as a model built from the game's copy in the frame, in the same order; the rig's
        // fork shares the rest data the case built once, in the background, when it loaded.
        Assert.NotSame(loaded, motion.model);
        Assert.Same(loaded.tissues, motion.model!.tissues);
        Assert.True(motion.settings.loadedModelBuild!.IsCompletedSuccessfully);
        Assert.Equal(builtNow.tissues.Select(t => (t.name, t.fillRank, t.centroid)), motion.model!.tissues.Select(t => (t.name, t.fillRank, t.centroid)));
        Assert.Equal(builtNow.heartAxis, motion.model.heartAxis);

        // Posing the rig's model leaves the loaded one (and any other rig's fork) at rest.
        motion.Evaluate(0.3f, 1f);
        // The reference gets the same phase and breath as the rig, so equal poses show that the
        // fork computes what a fresh model does.
        builtNow.Evaluate(0.3f, 1f);
        Assert.Equal(builtNow.poses, motion.model.poses);
        var rest = loaded.Fork(0).poses;
        Assert.Equal(rest, loaded.poses);
        // Makes the equality above meaningful: the rig's model really has left its rest pose, and
        // the loaded one did not follow.
        Assert.NotEqual(rest, motion.model.poses);
    }

    [Fact]
    public void Freeze_StopsTheHeartAndItsImage_UnfreezeRunsThemOn()
    {
        var rig = Torso();
        var motion = rig.anatomyMotion;
        host.Step(5);
        // The pivot's scale is watched along with the clock, so the test covers the drawn anatomy
        // and not just the time value.
        var lvPivot = rig.slicer.slicerTissues!.GetComponentsInChildren<MotionPivot>(true).Single(p => p.name == "Left Ventricle" + AnatomyMotion.PivotSuffix);
        var time = motion.heartTimeSeconds;
        var scale = lvPivot.transform.localScale;
        Assert.True(time > 0f);

        rig.simulator.SetFrozen(true);
        host.Step(10);

        // Exact equality is intended: ten frozen frames must add nothing to the clock, not merely
        // very little.
        Assert.Equal(time, motion.heartTimeSeconds);
        Assert.Equal(scale, lvPivot.transform.localScale);
        Assert.False(motion.IsMoving);

        rig.simulator.SetFrozen(false);
        host.Step(5);

        // Time only has to continue from the held value; a restart from zero would most likely
        // fall short of it.
        Assert.True(motion.heartTimeSeconds > time);
        Assert.NotEqual(scale, lvPivot.transform.localScale);
        Assert.True(motion.IsMoving);
    }

    [Fact]
    public void TissueOutline_InTheThreeDView_FollowsTheBeatWhileTheProbeStaysStill()
    {
        var rig = Torso("Parasternal Short Axis");
        // The outline is wired by hand to the rig's probe, tissues and motion, and then gets two
        // frames to build its first mesh.
        var outline = new GameObject(TissueOutline.ObjectName).AddComponent<TissueOutline>();
        outline.probe = rig.probe;
        outline.tissues = rig.game!.tissues;
        outline.anatomyMotion = rig.anatomyMotion;
        host.Step(2);
        Vector3[] LeftVentricleOutline() => outline.transform.Find("Left Ventricle Outline")!.GetComponent<MeshFilter>()!.sharedMesh!.vertices;
        var before = LeftVentricleOutline();

        host.Step(6);
        // No step separates this reading from the freeze, so it is the shape the frozen outline
        // has to hold.
        var beating = LeftVentricleOutline();
        rig.simulator.SetFrozen(true);
        host.Step(6);

        // An empty outline would make the last comparison pass without showing anything.
        Assert.NotEmpty(before);
        Assert.NotEqual(before, beating);
        Assert.Equal(beating, LeftVentricleOutline());
    }

    [Fact]
    public void AtEndDiastoleAndExpiration_LabelsAreTheVolumesOwn()
    {
        var rig = Torso();
        rig.anatomyMotion.Evaluate(0f, 0f);
        var volume = rig.simulator.labelVolume!;
        // The fixed seed gives the same 4000 points on each run, so a failure can be repeated.
        var random = new Random(7);

        for (var n = 0; n < 4000; n++)
        {
            // The 0.3 mm offset keeps points off whole-millimetre coordinates, where the trip
            // through the scene's transforms could round a point into the neighbouring cell and
            // give a false mismatch.
            var p = new Vector3(random.Next(-180, 180) + 0.3f, random.Next(-350, 300) + 0.3f, random.Next(-150, 110) + 0.3f);
            Assert.Equal(volume.LabelAt(p.x, p.y, p.z), Picked(rig, p));
        }
    }
}
