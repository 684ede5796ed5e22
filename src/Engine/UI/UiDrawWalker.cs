namespace Engine.UI;

/// <summary>
/// Walks a canvas in hierarchy order (parents before children, earlier siblings first, so later ones end up
/// on top) and appends each visible graphic, with the canvas groups' alpha multiplied in and clips around the
/// children of masks. Inactive objects, disabled graphics and subtrees at alpha 0 are skipped, and so are nested
/// canvases that override the sorting order: they are drawn as layers of their own (not clipped by masks above).
/// </summary>
internal static class UiDrawWalker
{
    public static void Draw(Canvas layer, UiDrawList list)
    {
        RectTransform root = layer.rectTransform;
        (root.parent as RectTransform)?.SyncChain();
        Visit(root, UiNodeParts.InheritedBy(root).alpha, list, isLayerRoot: true);
    }

    private static void Visit(RectTransform node, float parentAlpha, UiDrawList list, bool isLayerRoot = false)
    {
        GameObject gameObject = node.gameObject;
        if (!gameObject.activeSelf)
            return;
        UiNodeParts parts = UiNodeParts.Read(gameObject, parentAlpha, true);
        if (parts.alpha <= 0 || (parts.startsLayer && !isLayerRoot))
            return;
        if (parts.hasSelectable)
            foreach (Selectable selectable in UiComponents.Enabled<Selectable>(gameObject))
                selectable.RefreshVisuals();
        Rect screenRect = node.SyncAndGetScreenRect();
        if (parts.graphic != null && parts.showOwnGraphic)
        {
            if (parts.hasShadow)
                foreach (Shadow shadow in UiComponents.Enabled<Shadow>(gameObject))
                    shadow.PopulateBehind(parts.graphic, list, screenRect, parts.alpha);
            parts.graphic.Populate(list, screenRect, parts.alpha);
        }
        if (parts.clips)
            list.PushClip(screenRect);
        for (int i = 0; i < node.childCount; i++)
            if (node.GetChild(i) is RectTransform child)
                Visit(child, parts.alpha, list);
        if (parts.hasOverlay)
            foreach (IUiOverlay overlay in UiComponents.Enabled<IUiOverlay>(gameObject))
                overlay.PopulateOverlay(list, parts.alpha);
        if (parts.clips)
            list.PopClip();
    }
}
