namespace Engine.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed relative to its parent's rectangle by anchors (fractions
/// of the parent rectangle), a pivot (fraction of its own rectangle), the pivot's offset from the anchor
/// reference point (<see cref="anchoredPosition"/>) and the size beyond the anchors' span (<see cref="sizeDelta"/>).
/// <para>
/// The anchored position is the element's own truth; its <c>localPosition</c> follows from it and the parent
/// rectangle, and is brought up to date whenever the UI lays out, draws or hit-tests (and by the accessors
/// here). Code that moves the element through <c>localPosition</c> or <c>position</c> is honoured: the next
/// sync sees the change and derives the anchored position from it. Reparenting keeps the anchored layout
/// (as instantiating a template under a new parent expects) unless the world position was kept.
/// </para>
/// Units are canvas units; a root canvas maps them to screen pixels (y up, origin bottom-left).
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    [SerializeField] private Vector2 m_anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_sizeDelta = new(100, 100);
    [SerializeField] private Vector2 m_anchoredPosition;
    [SerializeField] private Vector3 writtenLocalPosition;

    private static int shapeVersion;
    private int cachedRectVersion = -1;
    private Transform? cachedRectParent;
    private Rect cachedRect;

    public Vector2 anchorMin
    {
        get => m_anchorMin;
        set
        {
            if (value == m_anchorMin)
                return;
            BeginShapeChange();
            m_anchorMin = value;
            WriteLocalPosition();
        }
    }

    public Vector2 anchorMax
    {
        get => m_anchorMax;
        set
        {
            if (value == m_anchorMax)
                return;
            BeginShapeChange();
            m_anchorMax = value;
            WriteLocalPosition();
        }
    }

    public Vector2 pivot
    {
        get => m_pivot;
        set
        {
            if (value == m_pivot)
                return;
            BeginShapeChange();
            m_pivot = value;
            WriteLocalPosition();
        }
    }

    public Vector2 sizeDelta
    {
        get => m_sizeDelta;
        set
        {
            if (value == m_sizeDelta)
                return;
            BeginShapeChange();
            m_sizeDelta = value;
            WriteLocalPosition();
        }
    }

    public Vector2 anchoredPosition
    {
        get
        {
            AdoptMovedLocalPosition();
            return m_anchoredPosition;
        }
        set
        {
            m_anchoredPosition = value;
            WriteLocalPosition();
        }
    }

    /// <summary>Offset of the rectangle's lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(sizeDelta, pivot);
        set
        {
            Vector2 change = value - offsetMin;
            if (change == Vector2.zero)
                return;
            BeginShapeChange();
            m_sizeDelta -= change;
            m_anchoredPosition += Vector2.Scale(change, Vector2.one - m_pivot);
            WriteLocalPosition();
        }
    }

    /// <summary>Offset of the rectangle's upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDelta, new Vector2(1, 1) - pivot);
        set
        {
            Vector2 change = value - offsetMax;
            if (change == Vector2.zero)
                return;
            BeginShapeChange();
            m_sizeDelta += change;
            m_anchoredPosition += Vector2.Scale(change, m_pivot);
            WriteLocalPosition();
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot (so x = −pivot.x × width).</summary>
    public Rect rect
    {
        get
        {
            if (cachedRectVersion == shapeVersion && ReferenceEquals(cachedRectParent, parent))
                return cachedRect;
            Vector2 size = Vector2.Scale(ParentRect().size, m_anchorMax - m_anchorMin) + m_sizeDelta;
            cachedRect = new Rect(-m_pivot.x * size.x, -m_pivot.y * size.y, size.x, size.y);
            cachedRectVersion = shapeVersion;
            cachedRectParent = parent;
            return cachedRect;
        }
    }

    /// <summary>
    /// Forgets every cached rectangle. Rectangles are cached until any rect transform changes shape; moving an
    /// element to another parent is noticed on the element itself, and the UI calls this at the start of each of
    /// its phases so that reparenting further up is noticed too.
    /// </summary>
    internal static void InvalidateRects() => shapeVersion++;

    /// <summary>Sets the size along one axis, keeping the anchors (and the pivot's place).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        float span = ParentRect().size[i] * (m_anchorMax[i] - m_anchorMin[i]);
        Vector2 delta = m_sizeDelta;
        delta[i] = size - span;
        sizeDelta = delta;
    }

    /// <summary>Anchors to one edge of the parent and places the rectangle <paramref name="inset"/> from it.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool fromEnd = edge is Edge.Top or Edge.Right;
        float anchor = fromEnd ? 1 : 0;
        float position = fromEnd ? -(1 - m_pivot[axis]) * size - inset : inset + m_pivot[axis] * size;
        AdoptMovedLocalPosition();
        if (m_anchorMin[axis] != anchor || m_anchorMax[axis] != anchor || m_sizeDelta[axis] != size)
            shapeVersion++;
        m_anchorMin[axis] = anchor;
        m_anchorMax[axis] = anchor;
        m_sizeDelta[axis] = size;
        m_anchoredPosition[axis] = position;
        WriteLocalPosition();
    }

    /// <summary>The four corners in local units: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        Rect r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The four corners in world space (screen pixels under a root canvas), in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        SyncChain();
        GetLocalCorners(fourCornersArray);
        for (int i = 0; i < 4; i++)
            fourCornersArray[i] = TransformPoint(fourCornersArray[i]);
    }

    /// <summary>The axis-aligned screen rectangle covered by this element (the bounds of its world corners).</summary>
    public Rect GetScreenRect()
    {
        SyncChain();
        return WorldBoundsOfRect();
    }

    /// <summary>
    /// Syncs only this element (its ancestors must be in sync already, as in a walk from the canvas down)
    /// and returns its screen rectangle.
    /// </summary>
    internal Rect SyncAndGetScreenRect()
    {
        SyncLocalPosition();
        return WorldBoundsOfRect();
    }

    private Rect WorldBoundsOfRect()
    {
        Rect r = rect;
        Matrix4x4 toWorld = localToWorldMatrix;
        Vector3 a = toWorld.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0));
        Vector3 b = toWorld.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax, 0));
        Vector3 c = toWorld.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0));
        Vector3 d = toWorld.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin, 0));
        return Rect.MinMaxRect(
            Math.Min(Math.Min(a.x, b.x), Math.Min(c.x, d.x)), Math.Min(Math.Min(a.y, b.y), Math.Min(c.y, d.y)),
            Math.Max(Math.Max(a.x, b.x), Math.Max(c.x, d.x)), Math.Max(Math.Max(a.y, b.y), Math.Max(c.y, d.y)));
    }

    /// <summary>
    /// Brings <c>localPosition</c> up to date with the anchored layout (first adopting a position that code
    /// set directly). The UI calls this top-down over each canvas before it lays out, hit-tests and draws.
    /// </summary>
    public void SyncLocalPosition()
    {
        AdoptMovedLocalPosition();
        WriteLocalPosition();
    }

    /// <summary>Syncs this element and its ancestors, outermost first.</summary>
    internal void SyncChain()
    {
        (parent as RectTransform)?.SyncChain();
        SyncLocalPosition();
    }

    private Rect ParentRect() => parent is RectTransform parentRect ? parentRect.rect : default;

    /// <summary>The point of the parent rectangle, in parent units, that the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
    {
        Rect p = ParentRect();
        return new Vector2(
            p.x + p.width * (m_anchorMin.x + (m_anchorMax.x - m_anchorMin.x) * m_pivot.x),
            p.y + p.height * (m_anchorMin.y + (m_anchorMax.y - m_anchorMin.y) * m_pivot.y));
    }

    private void AdoptMovedLocalPosition()
    {
        Vector3 local = localPosition;
        if (local != writtenLocalPosition)
        {
            Vector2 reference = AnchorReference();
            m_anchoredPosition = new Vector2(local.x - reference.x, local.y - reference.y);
            writtenLocalPosition = local;
        }
    }

    private void WriteLocalPosition()
    {
        Vector2 reference = AnchorReference();
        Vector3 desired = new(reference.x + m_anchoredPosition.x, reference.y + m_anchoredPosition.y, localPosition.z);
        if (desired != localPosition)
            localPosition = desired;
        writtenLocalPosition = desired;
    }

    /// <summary>Before the shape changes: keep a position that code set directly (the change then writes it back).</summary>
    private void BeginShapeChange()
    {
        AdoptMovedLocalPosition();
        shapeVersion++;
    }
}
