namespace Engine.UI;

/// <summary>
/// Runs layout over a subtree: horizontal inputs children-first, horizontal controllers parents-first
/// (self-controllers before groups on one object), then the same for the vertical axis. The canvases run
/// it over their whole tree every frame before hit-testing and before drawing; screens call
/// <see cref="ForceRebuildLayoutImmediate"/> when they need sizes at once (right after building a list, also
/// while their scene is still being built).
/// </summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        // A canvas built in this frame may not have been fitted to the screen yet; its size is the base of all.
        Canvas.RootOf(layoutRoot)?.FitToScreen(Screen.width, Screen.height);
        Calculate(layoutRoot, element => element.CalculateLayoutInputHorizontal());
        Control(layoutRoot, controller => controller.SetLayoutHorizontal());
        Calculate(layoutRoot, element => element.CalculateLayoutInputVertical());
        Control(layoutRoot, controller => controller.SetLayoutVertical());
    }

    private static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        if (!rect.gameObject.activeInHierarchy)
            return;
        for (int i = 0; i < rect.childCount; i++)
            if (rect.GetChild(i) is RectTransform child)
                Calculate(child, action);
        foreach (ILayoutElement element in UiComponents.Enabled<ILayoutElement>(rect.gameObject))
            action(element);
    }

    private static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        if (!rect.gameObject.activeInHierarchy)
            return;
        foreach (ILayoutSelfController controller in UiComponents.Enabled<ILayoutSelfController>(rect.gameObject))
            action(controller);
        foreach (ILayoutGroup group in UiComponents.Enabled<ILayoutGroup>(rect.gameObject))
            action(group);
        for (int i = 0; i < rect.childCount; i++)
            if (rect.GetChild(i) is RectTransform child)
                Control(child, action);
    }
}
