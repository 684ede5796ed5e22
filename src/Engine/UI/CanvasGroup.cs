namespace Engine.UI;

/// <summary>
/// Controls a whole subtree: its <see cref="alpha"/> multiplies the alpha of everything below (groups nest
/// multiplicatively), <see cref="interactable"/> false makes every selectable below non-interactable, and
/// <see cref="blocksRaycasts"/> false lets the pointer pass through the subtree. A group with
/// <see cref="ignoreParentGroups"/> starts afresh, ignoring the groups above it.
/// </summary>
public class CanvasGroup : MonoBehaviour
{
    public float alpha = 1;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    /// <summary>Whether the groups from <paramref name="node"/> upwards allow interaction.</summary>
    internal static bool AllowsInteraction(Transform node)
    {
        for (Transform? t = node; t != null; t = t.parent)
        {
            foreach (CanvasGroup group in UiComponents.Enabled<CanvasGroup>(t.gameObject))
            {
                if (!group.interactable)
                    return false;
                if (group.ignoreParentGroups)
                    return true;
            }
        }
        return true;
    }
}
