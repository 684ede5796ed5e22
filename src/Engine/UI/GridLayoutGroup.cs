/*
 * Sizes and places a group's children as equal cells, in the layout order of width inputs, widths,
 * height inputs, heights. Width inputs need just the child count and the constraint, but a
 * flexible grid's row count reads the rectangle's width, so that width must be set first.
 * SetLayoutHorizontal gives the children their size, and SetLayoutVertical then works out both
 * grid dimensions and writes both coordinates. The class keeps no grid state between calls; each
 * step counts again from rectChildren.
 */
namespace Engine.UI;

/// <summary>
/// Lays its children out in a grid of equal cells, filling rows (or columns) from <see cref="startCorner"/>;
/// the number of columns comes from the constraint or, when flexible, from how many cells fit the width.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// SetLayoutVertical decodes these values by arithmetic: the remainder by 2 means right, the
    /// quotient by 2 means lower. Renumbering them would move the starting corner.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = rectChildren.Count;
        (int minColumns, int preferredColumns) = constraint switch
        {
            Constraint.FixedColumnCount => (constraintCount, constraintCount),
            Constraint.FixedRowCount => (CeilDiv(count, constraintCount), CeilDiv(count, constraintCount)),
            _ => (1, (int)Math.Ceiling(Math.Sqrt(count))),
        };
        // Each column brings one spacing too many, hence the subtraction: 3 columns of 100 with
        // spacing 10 ask for 320 plus padding. A flexible grid asks for at least one column and
        // prefers a near-square, so 10 children prefer 4 columns. The -1 states no opinion on
        // flexible size.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSize.x + spacing.x) * minColumns - spacing.x,
            padding.horizontal + (cellSize.x + spacing.x) * preferredColumns - spacing.x,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = rectChildren.Count;
        int minRows = constraint switch
        {
            Constraint.FixedColumnCount => CeilDiv(count, constraintCount),
            Constraint.FixedRowCount => constraintCount,
            _ => CeilDiv(count, CellsThatFit(0)),
        };
        float minSpace = padding.vertical + (cellSize.y + spacing.y) * minRows - spacing.y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal()
    {
        foreach (RectTransform child in rectChildren)
        {
            child.anchorMin = new Vector2(0, 1);
            child.anchorMax = new Vector2(0, 1);
            child.sizeDelta = cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        int count = rectChildren.Count;
        int cellCountX, cellCountY;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cellCountX = constraintCount;
                cellCountY = count > cellCountX ? CeilDiv(count, cellCountX) : 1;
                break;
            case Constraint.FixedRowCount:
                cellCountY = constraintCount;
                cellCountX = count > cellCountY ? CeilDiv(count, cellCountY) : 1;
                break;
            default:
                cellCountX = CellsThatFit(0);
                cellCountY = CellsThatFit(1);
                break;
        }
        // LowerLeft is 2, which gives cornerX 0 and cornerY 1, so only the rows are mirrored.
        int cornerX = (int)startCorner % 2;
        int cornerY = (int)startCorner / 2;
        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        // The clamps cut the grid to the cells really used, so alignment and mirroring ignore
        // empty columns and rows. With room for 5 columns and 3 children, the block is 3 wide.
        if (startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            actualCellCountX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualCellCountY = Math.Clamp(cellCountY, 1, Math.Max(1, CeilDiv(count, cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualCellCountX = Math.Clamp(cellCountX, 1, Math.Max(1, CeilDiv(count, cellsPerMainAxis)));
        }
        float requiredX = actualCellCountX * cellSize.x + (actualCellCountX - 1) * spacing.x;
        float requiredY = actualCellCountY * cellSize.y + (actualCellCountY - 1) * spacing.y;
        float startX = GetStartOffset(0, requiredX);
        float startY = GetStartOffset(1, requiredY);
        for (int i = 0; i < count; i++)
        {
            // With 3 cells per row, child 4 lands in column 1, row 1; starting from the right, its
            // column becomes 3 - 1 - 1 = 1 and child 0 goes to column 2.
            int positionX = startAxis == Axis.Horizontal ? i % cellsPerMainAxis : i / cellsPerMainAxis;
            int positionY = startAxis == Axis.Horizontal ? i / cellsPerMainAxis : i % cellsPerMainAxis;
            if (cornerX == 1)
                positionX = actualCellCountX - 1 - positionX;
            if (cornerY == 1)
                positionY = actualCellCountY - 1 - positionY;
            SetChildAlongAxis(rectChildren[i], 0, startX + (cellSize.x + spacing.x) * positionX, cellSize.x);
            SetChildAlongAxis(rectChildren[i], 1, startY + (cellSize.y + spacing.y) * positionY, cellSize.y);
        }
    }

    /// <summary>How many cells fit across the inner size along <paramref name="axis"/> (at least 1).</summary>
    private int CellsThatFit(int axis)
    {
        // A step of zero or less has no meaningful count and must not reach the division; the
        // clamps in SetLayoutVertical bring the huge result down again.
        float step = cellSize[axis] + spacing[axis];
        if (step <= 0)
            return int.MaxValue;
        float inner = rectTransform.rect.size[axis] - (axis == 0 ? padding.horizontal : padding.vertical);
        // The last cell needs no spacing after it, so one is added to the space: 320 with cells of
        // 100 and spacing 10 gives 330 / 110 = 3. The small extra keeps rounding error from losing
        // a cell that fits exactly.
        return Math.Max(1, (int)Math.Floor((inner + spacing[axis] + 0.001f) / step));
    }

    /// <summary>
    /// Rounds up: 10 children at 3 per line make 12 / 3 = 4 lines.
    /// </summary>
    private static int CeilDiv(int count, int per) => per <= 0 ? count : (count + per - 1) / per;
}
