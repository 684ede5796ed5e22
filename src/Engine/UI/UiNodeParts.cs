namespace Engine.UI;

/// <summary>
/// What the draw and raycast walks need from one object, read in a single pass over its components: its
/// graphic, whether a mask clips its children (and whether the mask's own graphic shows), whether it holds
/// selectables or overlays, and the canvas groups folded into the inherited alpha and raycast blocking.
/// </summary>
internal struct UiNodeParts
{
    public Graphic? graphic;
    public bool clips;
    public bool showOwnGraphic;
    public bool hasSelectable;
    public bool hasOverlay;
    public bool hasShadow;
    /// <summary>A nested canvas with its own sorting order: drawn and hit-tested as a layer of its own.</summary>
    public bool startsLayer;
    public float alpha;
    public bool blocksRaycasts;

    public static UiNodeParts Read(GameObject gameObject, float parentAlpha, bool parentBlocks)
    {
        var parts = new UiNodeParts { showOwnGraphic = true, alpha = parentAlpha, blocksRaycasts = parentBlocks };
        foreach (Component component in gameObject.components)
        {
            if (component.isDestroyed || (component is Behaviour behaviour && !behaviour.enabled))
                continue;
            switch (component)
            {
                case Graphic graphic:
                    parts.graphic ??= graphic;
                    break;
                case CanvasGroup group:
                    parts.alpha = (group.ignoreParentGroups ? 1 : parts.alpha) * group.alpha;
                    parts.blocksRaycasts = (group.ignoreParentGroups || parts.blocksRaycasts) && group.blocksRaycasts;
                    break;
                case Selectable:
                    parts.hasSelectable = true;
                    break;
                case RectMask2D:
                    parts.clips = true;
                    break;
                case Mask mask:
                    parts.clips = true;
                    parts.showOwnGraphic = mask.showMaskGraphic;
                    break;
                case Canvas canvas when canvas.overrideSorting:
                    parts.startsLayer = true;
                    break;
                case Shadow:
                    parts.hasShadow = true;
                    break;
            }
            if (component is IUiOverlay)
                parts.hasOverlay = true;
        }
        return parts;
    }

    /// <summary>
    /// The alpha and raycast blocking that the canvas groups above <paramref name="layerRoot"/> hand down to it
    /// (up to the first group that ignores its parents); 1 and true for a root canvas.
    /// </summary>
    public static (float alpha, bool blocksRaycasts) InheritedBy(Transform layerRoot)
    {
        float alpha = 1;
        bool blocks = true;
        for (Transform? t = layerRoot.parent; t != null; t = t.parent)
        {
            bool stop = false;
            foreach (CanvasGroup group in UiComponents.Enabled<CanvasGroup>(t.gameObject))
            {
                alpha *= group.alpha;
                blocks &= group.blocksRaycasts;
                stop |= group.ignoreParentGroups;
            }
            if (stop)
                break;
        }
        return (alpha, blocks);
    }
}
