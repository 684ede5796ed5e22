namespace Engine.UI;

/// <summary>
/// The UI state of one engine context: the enabled canvases, the current event system and the draw list.
/// Each frame, before Update, the canvases are fitted to the screen and laid out and the event system routes
/// input; after the cameras they are laid out again and drawn into <see cref="drawList"/>.
/// </summary>
internal sealed class UiState
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    public readonly UiDrawList drawList = new();
    public EventSystem? currentEventSystem;
    private static readonly Predicate<Canvas> isGone = canvas => canvas == null;

    public static UiState? Of() => EngineContext.CurrentOrNull?.ui;

    public void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
            canvases.Add(canvas);
    }

    public void Unregister(Canvas canvas) => canvases.Remove(canvas);

    // The sorted lists are returned as List, not as an interface, so that callers' foreach loops use the list's
    // struct enumerator instead of boxing one every frame.

    /// <summary>The enabled root screen-space canvases, bottom first.</summary>
    public List<Canvas> SortedRootCanvases() => Sorted(layers: false);

    /// <summary>
    /// What is drawn and hit-tested as one layer, bottom first: the root canvases and the nested canvases that
    /// override their sorting order.
    /// </summary>
    public List<Canvas> SortedLayers() => Sorted(layers: true);

    private List<Canvas> Sorted(bool layers)
    {
        sorted.Clear();
        canvases.RemoveAll(isGone);
        foreach (Canvas canvas in canvases)
        {
            if (!canvas.enabled || !canvas.gameObject.activeInHierarchy)
                continue;
            bool root = canvas.isRootCanvas;
            if (!root && !(layers && canvas.overrideSorting))
                continue;
            if ((root ? canvas : canvas.rootCanvas).renderMode != RenderMode.WorldSpace)
                sorted.Add(canvas);
        }
        // A stable insertion sort: canvases of equal order stay in the order they were enabled.
        for (int i = 1; i < sorted.Count; i++)
        {
            Canvas canvas = sorted[i];
            int j = i - 1;
            for (; j >= 0 && sorted[j].sortingOrder > canvas.sortingOrder; j--)
                sorted[j + 1] = sorted[j];
            sorted[j + 1] = canvas;
        }
        return sorted;
    }

    /// <summary>Fits every root canvas to the screen and runs layout over it.</summary>
    public void PrepareCanvases(int screenWidth, int screenHeight)
    {
        RectTransform.InvalidateRects();
        foreach (Canvas canvas in SortedRootCanvases())
        {
            canvas.FitToScreen(screenWidth, screenHeight);
            LayoutRebuilder.ForceRebuildLayoutImmediate(canvas.rectTransform);
        }
    }

    public void UpdateInput(int screenWidth, int screenHeight)
    {
        PrepareCanvases(screenWidth, screenHeight);
        if (currentEventSystem != null && currentEventSystem.isActiveAndEnabled)
            currentEventSystem.Process();
    }

    public void BuildDrawList(int screenWidth, int screenHeight)
    {
        PrepareCanvases(screenWidth, screenHeight);
        drawList.Clear();
        foreach (Canvas canvas in SortedLayers())
            UiDrawWalker.Draw(canvas, drawList);
    }

    /// <summary>Every raycast-target graphic under <paramref name="screenPoint"/>, top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        // Layers are walked bottom first and numbered on from one to the next, so a larger depth is on top.
        int depth = 0;
        foreach (Canvas canvas in SortedLayers())
            UiRaycastWalker.Raycast(canvas, screenPoint, ref depth, results);
        results.Sort(topMostFirst);
    }

    private static readonly Comparison<RaycastResult> topMostFirst = (a, b) => b.depth.CompareTo(a.depth);
}
