/*
 * Turns tutorial descriptions on disk into scene objects in two stages: Load parses and sorts the
 * files, and Build makes one module with its bookmarks from a parsed file. For each step Build
 * settles the pose first, then fills in the look, video and tissues, and attaches a hidden hint
 * probe. The order of the resulting bookmark list matters, because TutorialModule keeps scores and
 * codes by index in it. Problems in the content are logged and worked around, so one bad file or
 * step does not stop the others.
 */
using System.Text.Json;
using Engine;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.Mannequin.Tutorial;

/// <summary>
/// Reads the tutorial module files of the content folder ("tutorials/*.json") and builds their module and
/// bookmark objects over the patient model. A file that cannot be read is logged and left out; a step whose
/// target view is unknown is logged and left out of its module.
/// </summary>
public static class TutorialContent
{
    public const string Folder = "tutorials";
    public static readonly Color HintProbeColor = new(0.98f, 0.72f, 0.18f, 1f);

    /// <summary>
    /// Lets module files carry comments and trailing commas, which the serializer rejects by
    /// default. Property names are still matched case-sensitively.
    /// </summary>
    static readonly JsonSerializerOptions Json = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The module files under <paramref name="contentDir"/>, in their order (then by title).</summary>
    public static List<TutorialModuleFile> Load(string? contentDir)
    {
        var folder = contentDir == null ? null : Path.Combine(contentDir, Folder);
        if (folder == null || !Directory.Exists(folder))
        {
            Debug.LogWarning($"No tutorial modules: the folder {folder ?? Folder} is missing.");
            return [];
        }
        var modules = new List<TutorialModuleFile>();
        // GetFiles promises no order, so the paths are sorted; the later sort is stable and keeps
        // path order for modules equal in both order and title.
        foreach (var path in Directory.GetFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            try
            {
                var file = JsonSerializer.Deserialize<TutorialModuleFile>(File.ReadAllText(path), Json);
                // A file holding only the JSON word null deserializes to null without an error.
                // Throwing here sends it, and a blank title, through the same log-and-skip path as
                // malformed JSON.
                if (file == null || string.IsNullOrWhiteSpace(file.title)) throw new JsonException("the module has no title");
                modules.Add(file);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Debug.LogError($"The tutorial module {path} cannot be read ({e.Message}); it is left out.");
            }
        }
        return modules.OrderBy(m => m.order).ThenBy(m => m.title, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// The module object of <paramref name="file"/>: its bookmarks are children of <paramref name="model"/> at
    /// their poses in the patient's frame, the views looked up among <paramref name="caseViews"/>, the tissues
    /// among <paramref name="tissueRoot"/>'s descendants.
    /// </summary>
    public static TutorialModule Build(TutorialModuleFile file, Transform model, GameObject? tissueRoot, IReadOnlyList<ProbeBookmark> caseViews,
        string? contentDir)
    {
        var module = new GameObject("Tutorial Module " + file.title).AddComponent<TutorialModule>();
        // Must be set before the module's Start runs, since Start derives the score file's path
        // from the title.
        module.title = file.title;
        module.positionWeight = file.positionWeight;
        module.rotationWeight = file.rotationWeight;
        for (int i = 0; i < file.steps.Count; i++)
        {
            var step = file.steps[i];
            // A skipped step moves the later ones up: if the second of three fails, steps 1 and 3
            // become bookmarks 0 and 1, while their object names and log lines keep the numbers 1
            // and 3.
            if (!TryPose(step, caseViews, out var position, out var rotation))
            {
                Debug.LogError($"Step {i + 1} of the tutorial module \"{file.title}\" names no known view (\"{step.view}\") and no pose; it is left out.");
                continue;
            }
            var bookmarkObject = new GameObject($"{file.title} Step {i + 1}");
            // Parented without keeping the world pose, so the position and rotation set next are
            // read in the model's frame. Scoring later uses the world pose that results.
            bookmarkObject.transform.SetParent(model, false);
            bookmarkObject.transform.localPosition = position;
            bookmarkObject.transform.localRotation = rotation;
            var bookmark = bookmarkObject.AddComponent<TutorialBookmark>();
            Fill(bookmark, step, file.title, i, tissueRoot, contentDir);
            // The hint is not a child of the bookmark, as PositionAtCode gives it a world pose of
            // its own.
            bookmark.dummyProbe = HintProbe(bookmarkObject.name + " Hint");
            module.tutorialBookmarks.Add(bookmarkObject);
        }
        return module;
    }

    /// <summary>
    /// An explicit position wins over a named view. It must have exactly three numbers, otherwise
    /// the view is tried; angles of any other count leave the rotation at identity.
    /// </summary>
    static bool TryPose(TutorialStepFile step, IReadOnlyList<ProbeBookmark> caseViews, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.zero;
        rotation = Quaternion.identity;
        if (step.position is [var x, var y, var z])
        {
            position = new Vector3(x, y, z);
            if (step.eulerAngles is [var ex, var ey, var ez]) rotation = Quaternion.Euler(ex, ey, ez);
            return true;
        }
        var view = caseViews.FirstOrDefault(v => v.name == step.view);
        if (view == null) return false;
        // Expresses the view's world pose relative to its topmost ancestor. With an unrotated,
        // unscaled root at (10, 0, 0), a view at (12, 0, 0) gives (2, 0, 0).
        var root = view.transform.root;
        position = root.InverseTransformPoint(view.transform.position);
        rotation = Quaternion.Inverse(root.rotation) * view.transform.rotation;
        return true;
    }

    static void Fill(TutorialBookmark bookmark, TutorialStepFile step, string title, int index, GameObject? tissueRoot, string? contentDir)
    {
        bookmark.descriptionText = step.descriptionText;
        bookmark.isRealistic = step.isRealistic;
        bookmark.isEnableSlicingTop = step.isEnableSlicingTop;
        bookmark.isEnableSlicingBottom = step.isEnableSlicingBottom;
        bookmark.isSkinOn = step.isSkinOn;
        bookmark.isSkinFullyTransparent = step.isSkinFullyTransparent;
        bookmark.isNeedle = step.isNeedle;
        bookmark.isVideoOnly = step.isVideoOnly;
        bookmark.isTest = step.isTest;
        if (step.video != null)
        {
            // Path.Combine returns the second path alone when it is absolute, so a step may name a
            // video outside the content folder.
            var path = contentDir == null ? step.video : Path.Combine(contentDir, step.video);
            // hasVideo follows the file's existence, not the step's wish, so a missing file leaves
            // the step without a clip to play.
            bookmark.hasVideo = File.Exists(path);
            if (bookmark.hasVideo) bookmark.videoClip = VideoClip.FromFile(path);
            else Debug.LogWarning($"The video {path} of step {index + 1} of \"{title}\" is missing (scripts/setup.sh encodes it); the step shows none.");
        }
        bookmark.tissues = Tissues(step.tissues, tissueRoot, title, index);
    }

    /// <summary>The named tissues, or every tissue of the patient when the step names none.</summary>
    static List<GameObject> Tissues(List<string> names, GameObject? tissueRoot, string title, int index)
    {
        if (tissueRoot == null) return [];
        // Inactive objects are included, so tissues hidden at the time of building are still
        // found.
        var all = tissueRoot.GetComponentsInChildren<Trainer.Case.Tissue>(true).Select(t => t.gameObject).ToList();
        if (names.Count == 0) return all;
        var found = new List<GameObject>();
        // Names must match exactly, and the first match is taken. If none of them match, the list
        // stays empty rather than falling back to every tissue.
        foreach (var name in names)
        {
            var tissue = all.FirstOrDefault(t => t.name == name);
            if (tissue != null) found.Add(tissue);
            else Debug.LogWarning($"Step {index + 1} of \"{title}\" names the tissue \"{name}\", which this patient does not have.");
        }
        return found;
    }

    /// <summary>The hint probe: a holder at the hint scale around a probe-sized box, hidden until a pose is shown.</summary>
    static GameObject HintProbe(string name)
    {
        var holder = new GameObject(name) { layer = TrainerLayers.Visualizer };
        holder.transform.localScale = TutorialModule.HintProbeScale;
        var body = new GameObject("Hint Probe Model") { layer = TrainerLayers.Visualizer };
        body.transform.SetParent(holder.transform, false);
        // Cancels the holder's scale: 1000 times 0.001 is 1, so the box's 28, 18 and 62 come out
        // as world units.
        body.transform.localScale = new Vector3(1000, 1000, 1000);
        // Under the holder's 0.001 this is 31 units back along z, half the box's length of 62.
        body.transform.localPosition = new Vector3(0, 0, -31 * 1000);
        body.AddComponent<MeshFilter>().sharedMesh = ProbeModel.Box(new Vector3(28, 18, 62));
        body.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")!) { name = name, color = HintProbeColor };
        holder.SetActive(false);
        return holder;
    }
}
