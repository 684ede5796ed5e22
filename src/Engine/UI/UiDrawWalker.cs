namespace Engine.UI;

/// <summary>
/// Walks a canvas in hierarchy order (parents before children, earlier siblings first, so later ones end up
/// on top) and appends each visible graphic, with the canvas groups' alpha multiplied in and clips around the
/// children of masks. Inactive objects, disabled graphics and subtrees at alpha 0 are skipped.
/// </summary>
internal static class UiDrawWalker
{
    public static void Draw(Canvas canvas, UiDrawList list) => Visit(canvas.rectTransform, 1, list);

    private static void Visit(RectTransform node, float parentAlpha, UiDrawList list)
    {
        GameObject gameObject = node.gameObject;
        if (!gameObject.activeSelf)
            return;
        float alpha = UiWalk.GroupAlpha(gameObject, parentAlpha);
        if (alpha <= 0)
            return;
        foreach (Selectable selectable in UiComponents.Enabled<Selectable>(gameObject))
            selectable.RefreshVisuals();
        Graphic? graphic = UiWalk.GraphicOf(gameObject);
        bool clips = UiWalk.ClipsChildren(gameObject, out bool showOwnGraphic);
        Rect screenRect = node.SyncAndGetScreenRect();
        if (graphic != null && showOwnGraphic)
            graphic.Populate(list, screenRect, alpha);
        if (clips)
            list.PushClip(screenRect);
        for (int i = 0; i < node.childCount; i++)
            if (node.GetChild(i) is RectTransform child)
                Visit(child, alpha, list);
        foreach (IUiOverlay overlay in UiComponents.Enabled<IUiOverlay>(gameObject))
            overlay.PopulateOverlay(list, alpha);
        if (clips)
            list.PopClip();
    }
}
