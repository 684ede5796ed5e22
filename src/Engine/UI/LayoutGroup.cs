namespace Engine.UI;

/// <summary>
/// Base of the layout groups: finds the children that take part (active, with a rect transform, not ignoring
/// layout), stores the group's own computed min/preferred/flexible sizes, and places children from the top-left
/// inside the padding, aligned by <see cref="childAlignment"/>.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class LayoutGroup : MonoBehaviour, ILayoutElement, ILayoutGroup
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    protected readonly List<RectTransform> rectChildren = new();
    private Vector2 totalMinSize = Vector2.zero;
    private Vector2 totalPreferredSize = Vector2.zero;
    private Vector2 totalFlexibleSize = Vector2.zero;

    public RectTransform rectTransform => (RectTransform)transform;

    public virtual float minWidth => totalMinSize.x;
    public virtual float preferredWidth => totalPreferredSize.x;
    public virtual float flexibleWidth => totalFlexibleSize.x;
    public virtual float minHeight => totalMinSize.y;
    public virtual float preferredHeight => totalPreferredSize.y;
    public virtual float flexibleHeight => totalFlexibleSize.y;
    public virtual int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is not RectTransform child || !child.gameObject.activeInHierarchy)
                continue;
            if (IgnoresLayout(child.gameObject))
                continue;
            rectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    private static bool IgnoresLayout(GameObject child)
    {
        foreach (ILayoutIgnorer ignorer in UiComponents.Enabled<ILayoutIgnorer>(child))
            if (ignorer.ignoreLayout)
                return true;
        return false;
    }

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => totalMinSize[axis];
    protected float GetTotalPreferredSize(int axis) => totalPreferredSize[axis];
    protected float GetTotalFlexibleSize(int axis) => totalFlexibleSize[axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        totalMinSize[axis] = totalMin;
        totalPreferredSize[axis] = totalPreferred;
        totalFlexibleSize[axis] = totalFlexible;
    }

    /// <summary>0, 0.5 or 1: where the children's block sits along <paramref name="axis"/> (1 = right or bottom).</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>The offset from the top-left edge at which a block of the given size (without padding) starts.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float surplusSpace = rectTransform.rect.size[axis] - requiredSpace;
        return (axis == 0 ? padding.left : padding.top) + surplusSpace * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="position"/> from the left (axis 0) or top (axis 1) edge and sets its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, position, size);

    /// <summary>Places a child without changing its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position) =>
        SetChildAlongAxis(child, axis, position, child.sizeDelta[axis]);
}
