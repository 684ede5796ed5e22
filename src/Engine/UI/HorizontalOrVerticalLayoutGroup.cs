/*
 * Computes and applies a row's or column's layout one axis at a time, with isVertical telling
 * which direction the children run. CalcAlongAxis turns the children's sizes into the group's own
 * minimum, preferred and flexible totals; SetChildrenAlongAxis later weighs the real size against
 * those totals and places each child, so the totals must be computed first. Both passes read
 * children through GetChildSizes with the same control and expand flags, which keeps the totals in
 * step with the slots handed out.
 */
namespace Engine.UI;

/// <summary>
/// Lays children out in one row or column with spacing. Along the main axis children get their preferred
/// sizes (between min and preferred when space is short) and share the surplus by flexible size; across it
/// they fill the inner size when flexible, else take their preferred size. With child control off a child's
/// own size is kept and it is only positioned; force-expand gives every child a flexible size of at least 1.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool childControlWidth = true;
    public bool childControlHeight = true;

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding;
        float totalPreferred = combinedPadding;
        float totalFlexible = 0;
        // True when the axis runs across the children: width in a column, height in a row.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (RectTransform child in rectChildren)
        {
            (float min, float preferred, float flexible) = GetChildSizes(child, axis, controlSize, forceExpand);
            if (alongOtherAxis)
            {
                // Across the children the largest one decides, while along them sizes add up.
                // Children preferring 50 and 70 with padding 20 and spacing 10 need 90 across and
                // 20 + 60 + 80 - 10 = 140 along.
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // Spacing lies only between children, so the one added after the last is taken off; an
        // empty group never added one and keeps its bare padding.
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // Keeps preferred from falling below minimum, so the range interpolated in
        // SetChildrenAlongAxis is not negative.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        if (alongOtherAxis)
        {
            float innerSize = size - combinedPadding;
            foreach (RectTransform child in rectChildren)
            {
                (float min, float preferred, float flexible) = GetChildSizes(child, axis, controlSize, forceExpand);
                // With inner size 80, minimum 20 and preferred 50, a child gets 50, or 80 when
                // flexible. A minimum of 100 wins and overflows the group; taking the maximum with
                // min also keeps the upper bound from dropping below the lower, which Math.Clamp
                // rejects by throwing.
                float requiredSpace = Math.Clamp(innerSize, min, flexible > 0 ? Math.Max(min, size) : Math.Max(min, preferred));
                float startOffset = GetStartOffset(axis, requiredSpace);
                if (controlSize)
                    SetChildAlongAxis(child, axis, startOffset, requiredSpace);
                else
                    SetChildAlongAxis(child, axis, startOffset + (requiredSpace - child.sizeDelta[axis]) * alignmentOnAxis);
            }
            return;
        }

        float position = axis == 0 ? padding.left : padding.top;
        float flexibleMultiplier = 0;
        float surplusSpace = size - GetTotalPreferredSize(axis);
        if (surplusSpace > 0)
        {
            // Without flexible children the whole block is aligned in the surplus. Otherwise the
            // surplus is shared out: 100 spare over a flexible total of 2 gives a child of
            // flexible size 1 another 50.
            if (GetTotalFlexibleSize(axis) == 0)
                position = GetStartOffset(axis, GetTotalPreferredSize(axis) - combinedPadding);
            else
                flexibleMultiplier = surplusSpace / GetTotalFlexibleSize(axis);
        }
        // Says how far children grow from minimum to preferred: size 150 between totals 100 and
        // 200 gives 0.5. Equal totals leave it at 0, which avoids dividing by zero.
        float minMaxLerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        foreach (RectTransform child in rectChildren)
        {
            (float min, float preferred, float flexible) = GetChildSizes(child, axis, controlSize, forceExpand);
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            if (controlSize)
                SetChildAlongAxis(child, axis, position, childSize);
            else
                SetChildAlongAxis(child, axis, position + (childSize - child.sizeDelta[axis]) * alignmentOnAxis);
            // Advances by the slot, not by the child's own size, so an uncontrolled child still
            // takes up its full share.
            position += childSize + spacing;
        }
    }

    private static (float min, float preferred, float flexible) GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand)
    {
        float min, preferred, flexible;
        if (controlSize)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0;
        }
        // Applied to uncontrolled children too: their slot grows, while the child keeps its size
        // and is aligned inside the slot.
        if (forceExpand)
            flexible = Math.Max(flexible, 1);
        return (min, preferred, flexible);
    }
}
