namespace Engine.UI;

/// <summary>
/// Finds the raycast-target graphics of a canvas under a screen point, numbering them in draw order (a larger
/// depth is drawn later, on top). Subtrees under a canvas group that does not block raycasts are passed through;
/// points outside a mask's rectangle do not hit its children. Nested canvases that override the sorting order
/// are left to their own walk, as they are drawn.
/// </summary>
internal static class UiRaycastWalker
{
    public static void Raycast(Canvas layer, Vector2 point, ref int depth, List<RaycastResult> results)
    {
        RectTransform root = layer.rectTransform;
        (root.parent as RectTransform)?.SyncChain();
        Visit(root, point, UiNodeParts.InheritedBy(root).blocksRaycasts, layer.sortingOrder, ref depth, results, isLayerRoot: true);
    }

    private static void Visit(RectTransform node, Vector2 point, bool parentBlocks, int sortingOrder, ref int depth, List<RaycastResult> results, bool isLayerRoot = false)
    {
        GameObject gameObject = node.gameObject;
        if (!gameObject.activeSelf)
            return;
        UiNodeParts parts = UiNodeParts.Read(gameObject, 1, parentBlocks);
        if (parts.startsLayer && !isLayerRoot)
            return;
        Rect screenRect = node.SyncAndGetScreenRect();
        bool inside = screenRect.Contains(point);
        if (parts.graphic is { } graphic)
        {
            depth++;
            if (parts.blocksRaycasts && graphic.raycastTarget && inside && graphic.Raycast(point))
                results.Add(new RaycastResult { gameObject = gameObject, sortingOrder = sortingOrder, depth = depth, screenPosition = point });
        }
        if (parts.clips && !inside)
            return;
        for (int i = 0; i < node.childCount; i++)
            if (node.GetChild(i) is RectTransform child)
                Visit(child, point, parts.blocksRaycasts, sortingOrder, ref depth, results);
    }
}
