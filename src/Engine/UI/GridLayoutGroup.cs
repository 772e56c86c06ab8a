/*
 * Places children in a grid of equal cells, ignoring their own preferred sizes. The two calculate
 * methods report the space the grid wants, and the two set methods hand out cells through
 * SetCellsAlongAxis. The vertical calculation reads the group's current width to count columns, so
 * the width must be settled first. The horizontal set step only sizes children; the vertical one
 * positions them on both axes, because the grid's shape can depend on width and height together.
 */
namespace Engine.UI;

/// <summary>Lays children out in fixed-size cells, filling rows or columns from a start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    private Corner startCorner;
    private Axis startAxis;
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;
    private Constraint constraint;
    /// <summary>
    /// Read only in the two fixed modes; the flexible mode derives its counts from the available
    /// space.
    /// </summary>
    private int constraintCount = 2;

    public Corner StartCorner { get => startCorner; set { startCorner = value; SetDirty(); } }

    public Axis StartAxis { get => startAxis; set { startAxis = value; SetDirty(); } }

    public Vector2 CellSize { get => cellSize; set { cellSize = value; SetDirty(); } }

    public Vector2 Spacing { get => spacing; set { spacing = value; SetDirty(); } }

    public Constraint ConstraintMode { get => constraint; set { constraint = value; SetDirty(); } }

    /// <summary>
    /// Kept at 1 or more because the layout divides the child count by it.
    /// </summary>
    public int ConstraintCount { get => constraintCount; set { constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        if (constraint == Constraint.FixedColumnCount)
        {
            minColumns = preferredColumns = constraintCount;
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            // Rounds up, so 7 children in 3 rows need 3 columns. The small subtraction keeps float
            // error in an exact quotient from adding an empty column.
            minColumns = preferredColumns = (int)MathF.Ceiling(rectChildren.Count / (float)constraintCount - 0.001f);
        }
        else
        {
            minColumns = 1;
            // Prefers a roughly square grid: 10 children give a root of 3.16, hence 4 columns. The
            // minimum stays at a single column.
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(rectChildren.Count));
        }
        // Each column counts one cell plus one gap, and the last gap is taken off again: 3 columns
        // of 100 with spacing 10 need 3 * 110 - 10 = 320 plus padding.
        SetLayoutInputForAxis(
            padding.Horizontal + ((cellSize.X + spacing.X) * minColumns) - spacing.X,
            padding.Horizontal + ((cellSize.X + spacing.X) * preferredColumns) - spacing.X,
            -1,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        if (constraint == Constraint.FixedColumnCount)
        {
            minRows = (int)MathF.Ceiling(rectChildren.Count / (float)constraintCount - 0.001f);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            minRows = constraintCount;
        }
        else
        {
            var width = Size(0);
            // One spacing is added to the width because the last column has no gap after it: 320
            // inner width with 100 cells and spacing 10 gives 330 / 110 = 3. The 0.001 keeps an
            // exact fit from rounding down to 2, and at least one column is assumed however narrow
            // the group is.
            var cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)MathF.Ceiling(rectChildren.Count / (float)cellCountX);
        }
        var minSpace = padding.Vertical + ((cellSize.Y + spacing.Y) * minRows) - spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var count = rectChildren.Count;
        if (axis == 0)
        {
            foreach (var rect in rectChildren)
            {
                // With both anchors on one point the child no longer stretches with the group, so
                // SizeDelta alone gives its size.
                rect.AnchorMin = Vector2.UnitY;
                rect.AnchorMax = Vector2.UnitY;
                rect.SizeDelta = cellSize;
            }
            return;
        }
        var width = Size(0);
        var height = Size(1);
        int cellCountX, cellCountY;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellCountX = constraintCount;
            // Integer division rounded up: 7 children in 3 columns give 2 full rows plus 1.
            cellCountY = count > cellCountX ? (count / cellCountX) + (count % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellCountY = constraintCount;
            cellCountX = count > cellCountY ? (count / cellCountY) + (count % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A cell pitch of zero or less cannot be divided by, so the count becomes unlimited
            // here and is clamped to the children present further down.
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        // Relies on the numeric values of Corner: the low bit means right, the next means lower.
        // LowerLeft = 2 gives 0 and 1, so renumbering the enum would break this.
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        if (startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Limits the block to columns in use, so alignment works on what is visible: 2
            // children with room for 5 are aligned as a block 2 wide.
            actualCellCountX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualCellCountY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualCellCountX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis));
        }
        var requiredX = (actualCellCountX * cellSize.X) + ((actualCellCountX - 1) * spacing.X);
        var requiredY = (actualCellCountY * cellSize.Y) + ((actualCellCountY - 1) * spacing.Y);
        var startX = GetStartOffset(0, requiredX);
        var startY = GetStartOffset(1, requiredY);
        for (var i = 0; i < count; i++)
        {
            int posX, posY;
            if (startAxis == Axis.Horizontal)
            {
                // With 3 cells per row, child 4 lands in column 1, row 1; the vertical start axis
                // swaps the two results.
                posX = i % cellsPerMainAxis;
                posY = i / cellsPerMainAxis;
            }
            else
            {
                posX = i / cellsPerMainAxis;
                posY = i % cellsPerMainAxis;
            }
            if (cornerX == 1)
            {
                // Mirrors the column for a right-hand start corner: among 3 columns, 0 becomes 2
                // and 2 becomes 0.
                posX = actualCellCountX - 1 - posX;
            }
            if (cornerY == 1)
            {
                posY = actualCellCountY - 1 - posY;
            }
            SetChildAlongAxis(rectChildren[i], 0, startX + ((cellSize.X + spacing.X) * posX), cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, startY + ((cellSize.Y + spacing.Y) * posY), cellSize.Y);
        }
    }
}
