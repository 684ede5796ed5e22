namespace Engine.UI;

/// <summary>Places a rectangle in its parent: at an anchor point, stretched with margins, as a row, or over a fraction.</summary>
public static class RectTransformLayout
{
    /// <summary>Anchors a rectangle: a fixed size at an anchor point, offset from it.</summary>
    public static RectTransform Place(this RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rect.anchorMin = rect.anchorMax = anchor;
        rect.pivot = pivot ?? anchor;
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    /// <summary>Stretches a rectangle over its parent, inset by the given margins (left, bottom, right, top).</summary>
    public static RectTransform Stretch(this RectTransform rect, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.offsetMin = new Vector2(left, bottom);
        rect.offsetMax = new Vector2(-right, -top);
        return rect;
    }

    /// <summary>Spans the parent's width (inset by <paramref name="left"/> and <paramref name="right"/>), <paramref name="height"/> high, <paramref name="top"/> below its top.</summary>
    public static RectTransform Row(this RectTransform rect, float top, float height, float left = 0, float right = 0)
    {
        rect.anchorMin = new Vector2(0, 1);
        rect.anchorMax = new Vector2(1, 1);
        rect.pivot = new Vector2(0.5f, 1);
        rect.offsetMin = new Vector2(left, -top - height);
        rect.offsetMax = new Vector2(-right, -top);
        return rect;
    }

    /// <summary>Stretches a rectangle over a fraction of its parent.</summary>
    public static RectTransform Span(this RectTransform rect, Vector2 anchorMin, Vector2 anchorMax)
    {
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.offsetMin = rect.offsetMax = Vector2.zero;
        return rect;
    }
}
