using Engine;
using Trainer.Case;
using Trainer.Simulation;

namespace Trainer.Mannequin.Tutorial;

/// <summary>
/// Shows only the tissues a bookmark lists, in the 3-D view (<c>Tissue</c> objects under the scene's tissue root)
/// and in the slicer's copy (<c>SlicerTissue</c> objects); each slicer match with a renderer is drawn one place
/// later in the render queue than the one before, in the order the bookmark lists them.
/// </summary>
public static class TutorialTissues
{
    /// <param name="countSceneTissues">the PC manager's order also counts every scene tissue it examines; the head-set's only slicer matches</param>
    public static void Show(TutorialBookmark bookmark, GameObject tissues, GameObject slicerTissues, bool countSceneTissues)
    {
        var sceneTissues = tissues.GetComponentsInChildren<Tissue>(true);
        var slicerCopies = slicerTissues.GetComponentsInChildren<SlicerTissue>(true);
        foreach (var t in sceneTissues) t.gameObject.SetActive(false);
        foreach (var s in slicerCopies) s.gameObject.SetActive(false);
        int c = 0;
        foreach (var listed in bookmark.tissues)
        {
            if (listed == null) continue;
            foreach (var t in listed.GetComponentsInChildren<Tissue>(true))
            {
                foreach (var s in slicerCopies.Where(s => SlicerMatches(s, t)))
                {
                    if (s.renderer?.material is { } material)
                    {
                        material.renderQueue += c;
                        c++;
                    }
                    ActivateWithAncestors(s.gameObject);
                }
                foreach (var u in sceneTissues)
                {
                    if (u.name == t.name && u.parent == t.parent) ActivateWithAncestors(u.gameObject);
                    if (countSceneTissues) c++;
                }
            }
        }
    }

    static bool SlicerMatches(SlicerTissue s, Tissue t)
    {
        if (s.name != t.name) return false;
        if (string.IsNullOrEmpty(t.parent)) return s.transform.parent?.name == t.transform.parent?.name;
        return s.parent == t.parent;
    }

    static void ActivateWithAncestors(GameObject target)
    {
        for (var node = target.transform; node != null; node = node.parent) node.gameObject.SetActive(true);
    }
}
