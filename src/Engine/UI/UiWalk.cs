namespace Engine.UI;

/// <summary>What the draw and raycast walks read at each object.</summary>
internal static class UiWalk
{
    public static Graphic? GraphicOf(GameObject gameObject) => UiComponents.First<Graphic>(gameObject);

    public static float GroupAlpha(GameObject gameObject, float parentAlpha)
    {
        float alpha = parentAlpha;
        foreach (CanvasGroup group in UiComponents.Enabled<CanvasGroup>(gameObject))
            alpha = (group.ignoreParentGroups ? 1 : alpha) * group.alpha;
        return alpha;
    }

    public static bool GroupBlocksRaycasts(GameObject gameObject, bool parentBlocks)
    {
        bool blocks = parentBlocks;
        foreach (CanvasGroup group in UiComponents.Enabled<CanvasGroup>(gameObject))
            blocks = (group.ignoreParentGroups || blocks) && group.blocksRaycasts;
        return blocks;
    }

    /// <summary>True when a mask on the object clips its children; <paramref name="showOwnGraphic"/> says whether its own graphic is drawn.</summary>
    public static bool ClipsChildren(GameObject gameObject, out bool showOwnGraphic)
    {
        showOwnGraphic = true;
        bool clips = UiComponents.Has<RectMask2D>(gameObject);
        foreach (Mask mask in UiComponents.Enabled<Mask>(gameObject))
        {
            clips = true;
            showOwnGraphic = mask.showMaskGraphic;
        }
        return clips;
    }
}
