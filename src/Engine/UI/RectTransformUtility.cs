namespace Engine.UI;

/// <summary>
/// Conversions between screen points (pixels, origin bottom-left, y up) and rect transforms. The camera
/// arguments exist for screen-space-overlay canvases, where they are ignored.
/// </summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out Vector2 local) && rect.rect.Contains(local);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        RectangleContainsScreenPoint(rect, screenPoint);

    /// <summary>The point in the rectangle's local units (relative to its pivot); false when it cannot be mapped.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        rect.SyncChain();
        Vector3 local = rect.InverseTransformPoint(new Vector3(screenPoint.x, screenPoint.y, rect.position.z));
        localPoint = new Vector2(local.x, local.y);
        return !float.IsNaN(local.x) && !float.IsInfinity(local.x);
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out localPoint);

    /// <summary>The screen point of a world position under a screen-space-overlay canvas (the same x and y).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) => new(worldPoint.x, worldPoint.y);

}
