/*
 * Sets the scene up for one tutorial step. PrepareStep first makes sure the step's pathology can
 * be loaded, and only then changes currBookmark, the videos, the look and the tissues.
 * LoadPathology finds the pathology object above a listed tissue and copies the bundle's meshes
 * into the scene's object of that name and into the slicer's. A caller learns of failure from the
 * false result and lastStepProblem.
 */
using Engine;
using Trainer.Content;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.Mannequin.Tutorial;

public sealed partial class R_TutorialManager
{
    /// <summary>
    /// Must stay in upper case, because tags are upper-cased before they are compared with it.
    /// </summary>
    public const string PathologiesTag = "PATHOLOGIES";

    /// <summary>
    /// Prepares the scene for bookmark <paramref name="b"/> of the current module: its pathology object, hint
    /// probe, video, look, cross-sections, skin, needle and shown tissues. False (with the reason in
    /// <see cref="lastStepProblem"/>) when its pathology object is not available.
    /// </summary>
    bool PrepareStep(int b)
    {
        lastStepProblem = "";
        var module = GetCurrentModule();
        var bookmark = module?.Bookmark(b);
        if (module == null || bookmark == null)
        {
            lastStepProblem = $"The module has no step {b + 1}.";
            return false;
        }
        var loader = LoadAssetBundle.GetInstance();
        loader?.UnloadLastAssetBundle();
        // Comes before currBookmark and the videos are touched, so a step whose pathology is
        // missing leaves the current step selected.
        if (!LoadPathology(bookmark, loader)) return false;

        // Covers the steps of all modules, not just this one, since the previous step may belong
        // to another module and its hint probe would stay visible.
        foreach (var other in tutorialModules.Select(m => m.GetComponent<TutorialModule>()))
            foreach (var step in other?.tutorialBookmarks ?? [])
                step.GetComponent<TutorialBookmark>()?.dummyProbe?.SetActive(false);
        currBookmark = b;
        StopVideos();
        // A score of 0 or an empty code means there is no pose to return to. The bounds check
        // reads bookmarkScore only, so bookmarkCode needs an entry at the same index wherever the
        // score is not 0.
        if (b < module.bookmarkScore.Count && module.bookmarkScore[b] != 0 && !string.IsNullOrEmpty(module.bookmarkCode[b]))
            module.PositionAtCode(module.bookmarkCode[b], b);
        if (bookmark.hasVideo)
        {
            // Only assigns the clip; playback waits for ToggleVideo. A step without video leaves
            // the previous clip in place.
            foreach (var player in Players()) player.clip = bookmark.videoClip;
        }
        var visualizer = FindObjectOfType<Visualizer>();
        if (visualizer != null)
        {
            TutorialLook.Apply(visualizer, bookmark);
            visualizer.EnableTransparency(bookmark.isSkinFullyTransparent);
            visualizer.SetBodySurfaceTransparent(!bookmark.isSkinOn);
        }
        (needle ?? visualizer?.needle)?.SetActive(bookmark.isNeedle);
        // Runs after the mesh swap, which leaves its target active, so the step's own tissue
        // choice is applied last.
        ShowTissues(bookmark);
        return true;
    }

    /// <summary>Swaps in the bookmark's first pathology object from its content bundle; false when the bundle lacks it.</summary>
    bool LoadPathology(TutorialBookmark bookmark, LoadAssetBundle? loader)
    {
        // The first listed tissue with a pathology above it decides the result, and later ones are
        // not looked at. A step with none succeeds without loading anything, while a missing
        // loader counts as a missing pathology.
        foreach (var listed in bookmark.tissues)
        {
            var pathology = PathologyAncestor(listed);
            if (pathology == null) continue;
            var bundleObject = loader?.GetPathologyObject(pathology.name);
            if (bundleObject == null)
            {
                lastStepProblem = $"The pathology \"{pathology.name}\" of this step is not downloaded yet; the step is skipped.";
                Debug.LogWarning(lastStepProblem);
                return false;
            }
            SwapFirstNamed(tissues, pathology.name, bundleObject, merge: false);
            // The slicer's copy is the one whose submeshes are merged; the ordinary tissues keep
            // theirs.
            SwapFirstNamed(FindObjectOfType<Slicer>()?.slicerTissues, pathology.name, bundleObject, merge: true);
            return true;
        }
        return true;
    }

    static GameObject? PathologyAncestor(GameObject? listed)
    {
        // The search starts at the listed object itself and climbs to the root, ignoring case, so
        // a tag "Pathologies" matches.
        for (var t = listed?.transform; t != null; t = t.parent)
            if (t.gameObject.tag.ToUpperInvariant() == PathologiesTag) return t.gameObject;
        return null;
    }

    void SwapFirstNamed(GameObject? root, string name, GameObject bundleObject, bool merge)
    {
        // Inactive objects are enumerated but then filtered out, so a name that exists only on a
        // hidden object swaps nothing.
        var target = root?.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.gameObject.activeInHierarchy && t.name == name);
        if (target != null) SwapAnimationAndMesh(target.gameObject, bundleObject, merge);
    }

    /// <summary>Gives <paramref name="to"/> the meshes of <paramref name="refObj"/>, paired by their order in each hierarchy.</summary>
    public void SwapAnimationAndMesh(GameObject to, GameObject refObj, bool merge)
    {
        var toFilters = to.GetComponentsInChildren<MeshFilter>(true);
        var refFilters = refObj.GetComponentsInChildren<MeshFilter>(true);
        // Pairing is by index up to the shorter list: with three filters here and two in the
        // reference, the third keeps its mesh. A reference filter without a renderer is skipped
        // but still uses up its index.
        for (int i = 0; i < Math.Min(toFilters.Length, refFilters.Length); i++)
            if (refFilters[i].GetComponent<MeshRenderer>() != null) toFilters[i].sharedMesh = refFilters[i].sharedMesh;
        var toSkinned = to.GetComponentsInChildren<SkinnedMeshRenderer>(true);
        var refSkinned = refObj.GetComponentsInChildren<SkinnedMeshRenderer>(true);
        for (int i = 0; i < Math.Min(toSkinned.Length, refSkinned.Length); i++)
        {
            toSkinned[i].sharedMesh = refSkinned[i].sharedMesh;
            // Must follow the assignment, so that the merge works on the new mesh.
            if (merge) Slicer.MergeSkinnedMeshSubmesh(toSkinned[i]);
        }
        // Switching off and on makes the object's components go through disable and enable again
        // with the new meshes; it also leaves the object active.
        to.SetActive(false);
        to.SetActive(true);
    }

    void ShowTissues(TutorialBookmark bookmark)
    {
        var slicerTissues = FindObjectOfType<Slicer>()?.slicerTissues;
        if (slicerTissues == null || tissues == null)
        {
            // Missing tissues are only logged, and PrepareStep still reports success.
            Debug.Log(MissingTissuesLog);
            return;
        }
        TutorialTissues.Show(bookmark, tissues, slicerTissues, countSceneTissues: true);
    }
}
