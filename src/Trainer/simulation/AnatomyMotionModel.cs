using Engine;
using Trainer.Case;

namespace Trainer.Simulation;

/// <summary>
/// The heartbeat and breathing of a case as one affine pose per moving tissue (<see cref="TissuePose"/>),
/// evaluated for a cardiac phase and a depth of inspiration. The meshes take the poses; label questions map a
/// point back through them, so the tissue named at a point is the one the slicer paints there.
/// </summary>
/// <remarks>
/// The heart's centre and long axis come from the rest meshes: the centre is the ventricles' mean centroid, the
/// axis runs from the apex of the longest ventricle through its centre. The rest meshes are the
/// end-diastolic heart with its atrioventricular leaflets closed, and the end-expiratory abdomen.
/// </remarks>
public sealed class AnatomyMotionModel
{
    const float WallShareOfCavityMotion = 0.3f;
    const float AtrialFilling = 0.12f, AtrialEmptying = 0.08f;

    /// <summary>The moving tissues, the one painted last first (the order label questions try them in).</summary>
    public readonly MovingTissue[] tissues;

    /// <summary>Each tissue's current pose, index as in <see cref="tissues"/>.</summary>
    public TissuePose[] poses { get; private set; }

    public readonly bool hasHeart, breathes;
    public readonly Vector3 heartCentre, heartAxis;

    /// <summary>Coordinate of the apex along <see cref="heartAxis"/>.</summary>
    public readonly float apexCoordinate;

    readonly float ejectionFraction, longitudinalShortening, valveOpeningDegrees, arterialPulse, breathingAmplitudeMm;
    readonly Vector3 cranialAxis;
    readonly Quaternion heartFrame, cranialFrame;
    readonly Quaternion[] ownFrames;
    readonly Vector3[] valveHinges, valveSwingAxes;

    /// <summary>Each tissue's lowest and highest coordinate along the heart's axis.</summary>
    readonly float[] axialLow, axialHigh;

    readonly int[] tissueOfLabel = new int[256];
    int uncoveredLabel;

    public AnatomyMotionModel(CaseMotion settings, IEnumerable<MovingTissue> moving, int uncoveredLabel)
    {
        tissues = moving.OrderByDescending(t => t.fillRank).ToArray();
        poses = new TissuePose[tissues.Length];
        ejectionFraction = Math.Clamp(settings.ejectionFraction, 0f, 0.95f);
        longitudinalShortening = Math.Clamp(settings.longitudinalShortening, 0f, 0.5f);
        valveOpeningDegrees = settings.valveOpeningDegrees;
        arterialPulse = settings.arterialPulse;
        breathingAmplitudeMm = settings.breathingAmplitudeMm;
        cranialAxis = settings.cranialAxis.sqrMagnitude > 0f ? settings.cranialAxis.normalized : Vector3.up;
        cranialFrame = Quaternion.FromToRotation(Vector3.up, cranialAxis);
        this.uncoveredLabel = uncoveredLabel;
        Array.Fill(tissueOfLabel, -1);
        for (var i = 0; i < tissues.Length; i++)
            if ((uint)tissues[i].label < 256u) tissueOfLabel[tissues[i].label] = i;

        var ventricles = tissues.Where(t => t.cardiacRole == CardiacRole.Ventricle).ToArray();
        hasHeart = ventricles.Length > 0;
        breathes = tissues.Any(t => t.Breathes);
        if (hasHeart)
        {
            heartCentre = MovingTissue.Centroid(ventricles.Select(t => t.centroid).ToArray());
            heartAxis = LongAxis(ventricles);
            apexCoordinate = ventricles.SelectMany(t => t.vertices ?? []).Min(v => Vector3.Dot(v, heartAxis));
            heartFrame = Quaternion.FromToRotation(Vector3.up, heartAxis);
        }
        ownFrames = new Quaternion[tissues.Length];
        valveHinges = new Vector3[tissues.Length];
        valveSwingAxes = new Vector3[tissues.Length];
        axialLow = new float[tissues.Length];
        axialHigh = new float[tissues.Length];
        for (var i = 0; i < tissues.Length; i++)
        {
            var t = tissues[i];
            ownFrames[i] = Quaternion.FromToRotation(Vector3.up, t.longestAxis);
            var vertices = t.vertices ?? [];
            var axis = heartAxis;
            axialLow[i] = vertices.Length == 0 ? 0f : vertices.Min(v => Vector3.Dot(v, axis));
            axialHigh[i] = vertices.Length == 0 ? 0f : vertices.Max(v => Vector3.Dot(v, axis));
            if (t.cardiacRole == CardiacRole.Valve && hasHeart && vertices.Length > 0) FindHinge(i, ventricles);
        }
        foreach (var t in tissues) t.vertices = null;
        Evaluate(0f, 0f);
    }

    /// <summary>
    /// A model of the same rest anatomy for another user (a case's model is built once, when it loads): the rest data
    /// shared, its own poses, at rest, and <paramref name="uncoveredLabel"/> for the tissue a moving one leaves.
    /// </summary>
    public AnatomyMotionModel Fork(int uncoveredLabel)
    {
        var fork = (AnatomyMotionModel)MemberwiseClone();
        fork.poses = new TissuePose[tissues.Length];
        fork.uncoveredLabel = uncoveredLabel;
        fork.Evaluate(0f, 0f);
        return fork;
    }

    /// <summary>
    /// The heart's long axis: from the apex of the longest ventricle (its point farthest from the valve it fills
    /// through, the valve nearest it) through the ventricle's centre; without valves, the longest axis of the
    /// ventricles together, pointing toward the atria.
    /// </summary>
    Vector3 LongAxis(MovingTissue[] ventricles)
    {
        var valves = tissues.Where(t => t.cardiacRole == CardiacRole.Valve).ToArray();
        if (valves.Length == 0)
        {
            var atria = tissues.Where(t => t.cardiacRole == CardiacRole.Atrium).Select(t => t.centroid).ToArray();
            var hint = atria.Length > 0 ? MovingTissue.Centroid(atria) - heartCentre : Vector3.up;
            return MovingTissue.LongestAxis(ventricles.SelectMany(t => t.vertices ?? []).ToArray(), heartCentre, hint);
        }
        var longest = Vector3.up;
        var longestMm = -1f;
        foreach (var ventricle in ventricles)
        {
            var inflow = valves.MinBy(v => (v.centroid - ventricle.centroid).sqrMagnitude)!.centroid;
            var apex = (ventricle.vertices ?? []).DefaultIfEmpty(ventricle.centroid).MaxBy(v => (v - inflow).sqrMagnitude);
            var length = Vector3.Distance(apex, inflow);
            if (length <= longestMm || (ventricle.centroid - apex).sqrMagnitude < 1e-6f) continue;
            longestMm = length;
            longest = (ventricle.centroid - apex).normalized;
        }
        return longest;
    }

    /// <summary>
    /// A leaflet hinges at its annulus: the rim of its points farthest from the long axis of the ventricle it opens
    /// into (the nearest one). Opening swings its free edge from across the orifice toward the apex.
    /// </summary>
    void FindHinge(int index, MovingTissue[] ventricles)
    {
        const float RimMm = 2f, RimSpanMm = 12f;
        var leaflet = tissues[index];
        var ventricle = ventricles.MinBy(v => (v.centroid - leaflet.centroid).sqrMagnitude)!;
        float Across(Vector3 point)
        {
            var offset = point - ventricle.centroid;
            return (offset - heartAxis * Vector3.Dot(offset, heartAxis)).magnitude;
        }
        // The rim near the point farthest out: one side of a valve whose leaflets make one tissue, which then
        // swings open as a whole.
        var outermost = leaflet.vertices!.MaxBy(Across);
        var farthest = Across(outermost);
        var hinge = MovingTissue.Centroid(leaflet.vertices!
            .Where(v => Across(v) >= farthest - RimMm && (v - outermost).sqrMagnitude <= RimSpanMm * RimSpanMm).ToArray());
        var outward = hinge - ventricle.centroid;
        outward -= heartAxis * Vector3.Dot(outward, heartAxis);
        if (outward.sqrMagnitude < 1e-6f) outward = Vector3.Cross(heartAxis, Vector3.forward);
        valveHinges[index] = hinge;
        valveSwingAxes[index] = Vector3.Cross(outward.normalized, heartAxis).normalized;
    }

    /// <summary>Sets every pose for a cardiac phase (0 = end-diastole) and a depth of inspiration (0..1).</summary>
    public void Evaluate(float cardiacPhase, float inspiration)
    {
        var contraction = CardiacCycle.Contraction(cardiacPhase);
        var atrial = CardiacCycle.AtrialContraction(cardiacPhase);
        var opening = CardiacCycle.ValveOpening(cardiacPhase);
        var pulse = CardiacCycle.ArterialPulse(cardiacPhase);
        var cavityScale = MathF.Sqrt(1f - ejectionFraction * contraction);
        var wallScale = 1f - WallShareOfCavityMotion * (1f - cavityScale);
        var lengthScale = 1f - longitudinalShortening * contraction;
        for (var i = 0; i < tissues.Length; i++)
        {
            var t = tissues[i];
            var pose = TissuePose.Rest(t.centroid);
            switch (hasHeart ? t.cardiacRole : CardiacRole.None)
            {
                case CardiacRole.Ventricle:
                    pose.frame = heartFrame;
                    pose.scale = new Vector3(cavityScale, lengthScale, cavityScale);
                    pose.shift = BaseDescent(Vector3.Dot(pose.centre, heartAxis), lengthScale);
                    break;
                case CardiacRole.Wall:
                    pose.centre = heartCentre + heartAxis * Vector3.Dot(t.centroid - heartCentre, heartAxis);
                    pose.frame = heartFrame;
                    pose.scale = new Vector3(wallScale, lengthScale, wallScale);
                    pose.shift = BaseDescent(Vector3.Dot(pose.centre, heartAxis), lengthScale);
                    break;
                case CardiacRole.Atrium:
                    var filling = 1f + AtrialFilling * contraction - AtrialEmptying * atrial;
                    HangFromTop(ref pose, i, lengthScale, filling);
                    break;
                case CardiacRole.Valve:
                    pose.centre = valveHinges[i];
                    pose.swing = Quaternion.AngleAxis(valveOpeningDegrees * opening, valveSwingAxes[i]);
                    pose.shift = BaseDescent(Vector3.Dot(pose.centre, heartAxis), lengthScale);
                    break;
                case CardiacRole.Base:
                    pose.shift = BaseDescent(Vector3.Dot(t.centroid, heartAxis), lengthScale);
                    break;
                case CardiacRole.Artery:
                    var widening = 1f + arterialPulse * pulse;
                    if (axialLow[i] > apexCoordinate)
                    {
                        // A vessel leaving the heart's base: its root follows the base down.
                        HangFromTop(ref pose, i, lengthScale, widening);
                        break;
                    }
                    pose.frame = ownFrames[i];
                    pose.scale = new Vector3(widening, 1f, widening);
                    break;
            }
            if (t.Breathes) Breathe(ref pose, t, breathingAmplitudeMm * t.breathingShare * inspiration);
            poses[i] = pose;
        }
    }

    /// <summary>The move toward the apex, as the heart shortens, of a point at this coordinate along its axis.</summary>
    Vector3 BaseDescent(float axialCoordinate, float lengthScale) =>
        -heartAxis * ((1f - lengthScale) * (axialCoordinate - apexCoordinate));

    /// <summary>The point on the tissue's line along the heart's axis at its top (its end farthest from the apex).</summary>
    Vector3 AtTop(int index)
    {
        var centroid = tissues[index].centroid;
        return centroid + heartAxis * (axialHigh[index] - Vector3.Dot(centroid, heartAxis));
    }

    /// <summary>The tissue's top stays, its lower end follows the heart's base; across the axis it scales by <paramref name="across"/>.</summary>
    void HangFromTop(ref TissuePose pose, int index, float lengthScale, float across)
    {
        var height = axialHigh[index] - axialLow[index];
        var descent = (1f - lengthScale) * (axialLow[index] - apexCoordinate);
        pose.centre = AtTop(index);
        pose.frame = heartFrame;
        pose.scale = new Vector3(across, height > 0f ? 1f + descent / height : 1f, across);
    }

    void Breathe(ref TissuePose pose, MovingTissue tissue, float descentMm)
    {
        if (!tissue.breathingStretches || tissue.Beats)
        {
            pose.shift -= cranialAxis * descentMm;
            return;
        }
        // The top stays, the base comes down with the diaphragm.
        pose.centre = tissue.centroid + cranialAxis * (tissue.cranialTop - Vector3.Dot(tissue.centroid, cranialAxis));
        pose.frame = cranialFrame;
        pose.scale = new Vector3(1f, tissue.cranialHeight > 0f ? 1f + descentMm / tissue.cranialHeight : 1f, 1f);
    }

    /// <summary>
    /// The label the slicer paints at a patient point now: the last-painted moving tissue whose rest solid holds
    /// the point's rest position (its rest label, or, within its mesh's box, the label of a moving tissue of the
    /// same motion painted over it); else the rest label, unless the tissue there has moved away, which leaves the
    /// uncovered tissue.
    /// </summary>
    public int LabelAt(LabelVolume volume, Vector3 point)
    {
        for (var i = 0; i < tissues.Length; i++)
        {
            var rest = poses[i].Invert(point);
            var label = volume.LabelAt(rest.x, rest.y, rest.z);
            if (label == tissues[i].label || (PaintedOver(label, i) && tissues[i].InRestBox(rest))) return tissues[i].label;
        }
        var still = volume.LabelAt(point.x, point.y, point.z);
        return tissueOfLabel[still] >= 0 ? uncoveredLabel : still;
    }

    /// <summary>
    /// Whether the label is that of a moving tissue of the same motion painted over this one which this one's solid
    /// holds: heart muscle holds the cavities and valves, a breathing organ the vessels and ducts inside it, and any
    /// tissue a tissue whose box lies in its own (a valve in its ventricle); a neighbour painted later, as the right
    /// ventricle against the left, is not part of it.
    /// </summary>
    bool PaintedOver(int label, int index)
    {
        var other = tissueOfLabel[label];
        if (other < 0 || other >= index || tissues[other].Beats != tissues[index].Beats) return false;
        var holder = tissues[index];
        var inner = tissues[other];
        return holder.cardiacRole == CardiacRole.Wall || holder.cardiacRole == CardiacRole.None && holder.Breathes
            || holder.InRestBox(inner.restMin) && holder.InRestBox(inner.restMax);
    }
}
