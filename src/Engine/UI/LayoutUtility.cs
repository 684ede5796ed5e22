namespace Engine.UI;

/// <summary>Reads the layout wishes of an object: the winning value among its enabled <see cref="ILayoutElement"/>s.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.minWidth, 0);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.minHeight, 0);

    /// <summary>The preferred width, never below the minimum width.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, e => e.minWidth, 0), GetLayoutProperty(rect, e => e.preferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, e => e.minHeight, 0), GetLayoutProperty(rect, e => e.preferredHeight, 0));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.flexibleWidth, 0);

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.flexibleHeight, 0);

    /// <summary>
    /// The value of the highest-priority element with an opinion (a value of 0 or more); among equal
    /// priorities the largest value; <paramref name="defaultValue"/> when no element has an opinion.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        float value = defaultValue;
        int bestPriority = int.MinValue;
        foreach (ILayoutElement element in UiComponents.Enabled<ILayoutElement>(rect.gameObject))
        {
            float candidate = property(element);
            if (candidate < 0)
                continue;
            if (element.layoutPriority > bestPriority)
            {
                value = candidate;
                bestPriority = element.layoutPriority;
            }
            else if (element.layoutPriority == bestPriority && candidate > value)
            {
                value = candidate;
            }
        }
        return value;
    }
}
