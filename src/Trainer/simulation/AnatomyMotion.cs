using Engine;
using Trainer.Case;
using Trainer.Games;

namespace Trainer.Simulation;

/// <summary>
/// Makes the case's heart beat and, when switched on, the patient breathe: once a frame, before the simulator
/// decides whether to image again, it evaluates the case's <see cref="AnatomyMotionModel"/> and puts the poses on
/// both tissue sets, the shown one and the slicer's copy, so the 3-D view, the slice and the label questions agree.
/// A frozen image stops the clock.
/// </summary>
/// <remarks>
/// Each moving tissue is put under a pivot object in its set ("&lt;name&gt; Motion"), which carries the pose; the
/// tissue's mesh stays as loaded. The work a frame is a few dozen transform writes; nothing is allocated.
/// </remarks>
public class AnatomyMotion : MonoBehaviour
{
    public const string PivotSuffix = " Motion";

    public UltrasoundSimulator? simulator;
    public Slicer? slicer;

    /// <summary>The heart beats (when the case has one).</summary>
    public bool isBeating = true;

    /// <summary>The patient breathes (the scanner's setting).</summary>
    public bool isBreathing;

    /// <summary>Running time of the heartbeat and of breathing; neither runs while the image is frozen.</summary>
    public float heartTimeSeconds, breathingTimeSeconds;

    public AnatomyMotionModel? model;
    public CaseMotion? settings;

    UsGame? game;
    GameObject? shownSet, slicedSet;
    MotionPivot?[] shownPivots = [], slicedPivots = [];
    Transform?[] shownTissues = [], slicedTissues = [];
    bool atRest = true;

    /// <summary>Whether the anatomy is moving now: something is switched on that the case has, and the image is live.</summary>
    public bool IsMoving => model != null && (isBeating && model.hasHeart || isBreathing && model.breathes)
        && (simulator == null || !simulator.isFrozen);

    private void Update()
    {
        Follow();
        if (model == null || settings == null || (simulator != null && simulator.isFrozen)) return;
        var beating = isBeating && model.hasHeart;
        var breathing = isBreathing && model.breathes;
        if (!beating && !breathing && atRest) return;
        if (beating) heartTimeSeconds += Time.deltaTime;
        if (breathing) breathingTimeSeconds += Time.deltaTime;
        Evaluate(beating ? CardiacCycle.Phase(heartTimeSeconds, settings.heartRateBpm) : 0f,
            breathing ? CardiacCycle.Inspiration(breathingTimeSeconds, settings.breathingPeriodSeconds) : 0f);
        atRest = !beating && !breathing;
        if (simulator != null) simulator.isDirty = true;
    }

    /// <summary>Poses the anatomy for a cardiac phase and a depth of inspiration, whatever the clocks say.</summary>
    public void Evaluate(float cardiacPhase, float inspiration)
    {
        Follow();
        if (model == null) return;
        model.Evaluate(cardiacPhase, inspiration);
        Put(shownPivots, shownTissues);
        Put(slicedPivots, slicedTissues);
    }

    /// <summary>The label at a patient point as the anatomy lies now.</summary>
    public int LabelAt(LabelVolume volume, Vector3 patientPoint) =>
        model != null ? model.LabelAt(volume, patientPoint) : volume.LabelAt(patientPoint.x, patientPoint.y, patientPoint.z);

    void Put(MotionPivot?[] pivots, Transform?[] tissues)
    {
        var poses = model!.poses;
        for (var i = 0; i < pivots.Length; i++)
        {
            if (pivots[i] != null && tissues[i] != null) poses[i].ApplyTo(pivots[i]!, tissues[i]!);
        }
    }

    /// <summary>Sets the motion up again whenever the game's tissues or the slicer's copy are new.</summary>
    void Follow()
    {
        var running = FindGame();
        var shown = running != null ? running.tissues : null;
        var sliced = slicer != null ? slicer.slicerTissues : null;
        if (shown == shownSet && sliced == slicedSet) return;
        shownSet = shown;
        slicedSet = sliced;
        var ctData = running != null ? running.ctDataPrefab : null;
        settings = ctData != null ? ctData.GetComponent<CaseMotion>() : null;
        model = settings != null && shown != null ? ModelFor(running!, settings, shown) : null;
        shownPivots = Rig(shown, out shownTissues);
        slicedPivots = Rig(sliced, out slicedTissues);
        atRest = true;
        if (model != null) Evaluate(0f, 0f);
    }

    UsGame? FindGame()
    {
        if (game == null) game = FindObjectOfType<UsGame>();
        return game;
    }

    /// <summary>
    /// The motion of the game's tissue set: the case's model built when it loaded, given its own poses, when the set
    /// is a copy of the case's and still holds every moving tissue; else one built from the set now.
    /// </summary>
    static AnatomyMotionModel? ModelFor(UsGame running, CaseMotion settings, GameObject shown)
    {
        var ctData = running.ctDataPrefab!;
        var loaded = settings.loadedModel;
        var ownSet = ctData.tissuesPrefab != null && running.TissuesReference == ctData.tissuesPrefab.transform;
        if (loaded != null && ownSet && HoldsAll(shown, loaded)) return loaded.Fork(UncoveredLabel(settings, ctData.volume));
        return Build(settings, shown, ctData.volume);
    }

    static bool HoldsAll(GameObject set, AnatomyMotionModel model)
    {
        var names = set.GetComponentsInChildren<TissueMotion>(true).Select(m => m.gameObject.name).ToHashSet(StringComparer.Ordinal);
        return model.tissues.All(t => names.Contains(t.name));
    }

    /// <summary>
    /// The motion model of a tissue set (a case's own, or a game's copy of it), or null when nothing in it moves.
    /// Tissues the game hides in cross-sections take no part: the game's copy has none of them.
    /// </summary>
    public static AnatomyMotionModel? Build(CaseMotion settings, GameObject tissueSet, LabelVolume? volume) =>
        Gather(settings, tissueSet, volume)?.Invoke();

    /// <summary>
    /// <see cref="Build"/> on the thread pool: what the model needs of the tissue set is read now, on the calling
    /// thread; the vertex work, the bulk of it, runs on one worker (the catalogue starts one such build per case at
    /// start-up, so each stays on its own thread rather than filling the pool).
    /// </summary>
    public static Task<AnatomyMotionModel?> BuildInBackground(CaseMotion settings, GameObject tissueSet, LabelVolume? volume)
    {
        var build = Gather(settings, tissueSet, volume);
        return build == null ? Task.FromResult<AnatomyMotionModel?>(null) : Task.Run(build);
    }

    /// <summary>A moving tissue as read from its set: its mesh's vertices in the mesh's frame and where the tissue rests.</summary>
    sealed record RestTissue(string name, int label, int rank, TissueMotion motion, Vector3[] vertices, Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>
    /// Reads the moving tissues of a set (names, labels, motion, rest places and mesh vertices); the function
    /// returned builds the model from that alone, on any thread. Null when nothing moves.
    /// </summary>
    static Func<AnatomyMotionModel?>? Gather(CaseMotion settings, GameObject tissueSet, LabelVolume? volume)
    {
        var moving = new List<RestTissue>();
        var creation = 0;
        foreach (var tissue in tissueSet.GetComponentsInChildren<Tissue>(true))
        {
            if (tissue.hideThisTissueInCrossSection) continue;
            creation++;
            var motion = tissue.GetComponent<TissueMotion>();
            if (motion == null || (motion.cardiacRole == CardiacRole.None && motion.breathingShare <= 0f)) continue;
            var geometry = tissue.GetComponent<TissueGeometry>();
            var mesh = geometry != null && geometry.fullMesh != null ? geometry.fullMesh : tissue.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh == null) continue;
            var (position, rotation) = RestPlace(tissue.transform);
            var rank = Slicer.FillOrder(tissue) * 100000 + creation;
            moving.Add(new RestTissue(tissue.gameObject.name, tissue.label, rank, motion, mesh.vertices, position, rotation, tissue.transform.localScale));
        }
        if (moving.Count == 0) return null;
        var cranialAxis = settings.cranialAxis.normalized;
        var uncovered = UncoveredLabel(settings, volume);
        return () => new AnatomyMotionModel(settings, moving.Select(t =>
        {
            var vertices = t.vertices;
            for (var v = 0; v < vertices.Length; v++) vertices[v] = t.position + t.rotation * Vector3.Scale(t.scale, vertices[v]);
            return new MovingTissue(t.name, t.label, t.rank, t.motion, vertices, cranialAxis);
        }), uncovered);
    }

    static int UncoveredLabel(CaseMotion settings, LabelVolume? volume) =>
        volume?.entries.FirstOrDefault(e => e.name == settings.uncoveredTissue)?.value ?? 0;

    /// <summary>Where a tissue sits in its set at rest: as its pivot remembers, or where it is when it has none yet.</summary>
    static (Vector3 position, Quaternion rotation) RestPlace(Transform tissue)
    {
        var pivot = Pivot(tissue);
        return pivot != null ? (pivot.restPosition, pivot.restRotation) : (tissue.localPosition, tissue.localRotation);
    }

    static MotionPivot? Pivot(Transform tissue)
    {
        var parent = tissue.parent;
        return parent != null && parent.name == tissue.name + PivotSuffix ? parent.GetComponent<MotionPivot>() : null;
    }

    /// <summary>The pivot and the tissue of every moving tissue in a set, index as in the model; the pivots are made once.</summary>
    MotionPivot?[] Rig(GameObject? set, out Transform?[] tissues)
    {
        tissues = new Transform?[model?.tissues.Length ?? 0];
        var pivots = new MotionPivot?[tissues.Length];
        if (set == null || model == null) return pivots;
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < model.tissues.Length; i++) index[model.tissues[i].name] = i;
        foreach (var motion in set.GetComponentsInChildren<TissueMotion>(true))
        {
            if (!index.TryGetValue(motion.gameObject.name, out var i)) continue;
            var tissue = motion.transform;
            var parent = tissue.parent;
            if (parent == null) continue;
            var pivot = Pivot(tissue);
            if (pivot == null)
            {
                var holder = new GameObject(tissue.name + PivotSuffix) { layer = tissue.gameObject.layer };
                holder.transform.SetParent(parent, false);
                holder.transform.SetSiblingIndex(tissue.GetSiblingIndex());
                pivot = holder.AddComponent<MotionPivot>();
                pivot.restPosition = tissue.localPosition;
                pivot.restRotation = tissue.localRotation;
                tissue.SetParent(holder.transform, false);
            }
            pivots[i] = pivot;
            tissues[i] = tissue;
        }
        return pivots;
    }
}
