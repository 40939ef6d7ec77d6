/*
 * Lays out children on a grid of equal cells. The steps depend on each other:
 * CalculateLayoutInputHorizontal collects the children that the rest counts,
 * CalculateLayoutInputVertical derives rows from the width already set, and SetCellsAlongAxis
 * sizes the children in the horizontal pass and positions them in the vertical one. Property
 * setters go through SetProperty, which queues a rebuild on a real change.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Places its children in cells of one size: row by row or column by column from a start corner,
/// with as many columns as fit (flexible) or a fixed number of columns or rows.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// SetCellsAlongAxis decodes the numbers: the remainder by 2 is 1 for right corners and the
    /// quotient by 2 is 1 for lower ones, so the order must stay.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    [Serialized] protected Corner m_StartCorner = Corner.UpperLeft;
    [Serialized] protected Axis m_StartAxis = Axis.Horizontal;
    [Serialized] protected Vector2 m_CellSize = new(100, 100);
    [Serialized] protected Vector2 m_Spacing = Vector2.Zero;
    [Serialized] protected Constraint m_Constraint = Constraint.Flexible;
    [Serialized] protected int m_ConstraintCount = 2;

    [NotSerialized]
    public Corner startCorner { get => m_StartCorner; set => SetProperty(ref m_StartCorner, value); }
    [NotSerialized]
    public Axis startAxis { get => m_StartAxis; set => SetProperty(ref m_StartAxis, value); }
    [NotSerialized]
    public Vector2 cellSize { get => m_CellSize; set => SetProperty(ref m_CellSize, value); }
    [NotSerialized]
    public Vector2 spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }
    [NotSerialized]
    public Constraint constraint { get => m_Constraint; set => SetProperty(ref m_Constraint, value); }
    /// <summary>
    /// Raised to at least 1 because the count serves as a divisor.
    /// </summary>
    [NotSerialized]
    public int constraintCount { get => m_ConstraintCount; set => SetProperty(ref m_ConstraintCount, Math.Max(1, value)); }

    private int Count => rectChildren.Count;

    public override void CalculateLayoutInputHorizontal()
    {
        // Must come first, since it refills rectChildren, which Count reads.
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = m_ConstraintCount;
                break;
            case Constraint.FixedRowCount:
                // Rounds up: 7 children in 3 rows need 3 columns. The small subtraction keeps an
                // exact quotient with float error from gaining a column.
                minColumns = preferredColumns = (int)MathF.Ceiling(Count / (float)m_ConstraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Aims for a roughly square grid: 10 children prefer 4 columns, while a single
                // column is the minimum.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(Count));
                break;
        }
        // Each column brings a gap, and the last one is taken off again: 3 columns of 100 with
        // spacing 10 and no padding give 320. The flexible size of -1 is negative and so states
        // none.
        SetLayoutInputForAxis(
            m_Padding.horizontal + (m_CellSize.X + m_Spacing.X) * minColumns - m_Spacing.X,
            m_Padding.horizontal + (m_CellSize.X + m_Spacing.X) * preferredColumns - m_Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(Count / (float)m_ConstraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = m_ConstraintCount;
                break;
            default:
                // Relies on widths being set before heights are calculated.
                float width = rectTransform.rect.width;
                // One spacing is added because n cells have only n - 1 gaps: width 350, cell 100
                // and spacing 10 give 360 / 110, so 3 columns. The 0.001 keeps an exact fit from
                // rounding down.
                int cellsX = Math.Max(1, (int)MathF.Floor((width - m_Padding.horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
                minRows = (int)MathF.Ceiling(Count / (float)cellsX);
                break;
        }
        float h = m_Padding.vertical + (m_CellSize.Y + m_Spacing.Y) * minRows - m_Spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        // Sizes are set in the horizontal pass; positions need both axes and come in the vertical one.
        if (axis == 0)
        {
            for (int i = 0; i < Count; i++)
            {
                SetChildAlongAxis(rectChildren[i], 0, 0, m_CellSize.X);
                SetChildAlongAxis(rectChildren[i], 1, 0, m_CellSize.Y);
            }
            return;
        }

        var size = rectTransform.rect.size;
        int cellCountX, cellCountY;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            cellCountX = m_ConstraintCount;
            // Integer division rounded up: 7 children in 3 columns take 3 rows.
            cellCountY = Count > cellCountX ? Count / cellCountX + (Count % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            cellCountY = m_ConstraintCount;
            cellCountX = Count > cellCountY ? Count / cellCountY + (Count % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // Cells that take up no room would divide by zero or less, so the count is unlimited
            // here and the clamps below bring it down.
            cellCountX = m_CellSize.X + m_Spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - m_Padding.horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
            cellCountY = m_CellSize.Y + m_Spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - m_Padding.vertical + m_Spacing.Y + 0.001f) / (m_CellSize.Y + m_Spacing.Y)));
        }

        int cornerX = (int)m_StartCorner % 2, cornerY = (int)m_StartCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (m_StartAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Only occupied columns and rows count for alignment: 3 children with room for 5
            // columns give actualX 3.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, Count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(Count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, Count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(Count / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(actualX * m_CellSize.X + (actualX - 1) * m_Spacing.X, actualY * m_CellSize.Y + (actualY - 1) * m_Spacing.Y);
        // GetStartOffset adds the padding itself, so the required size leaves it out.
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < Count; i++)
        {
            int x, y;
            // With 3 cells per row, child 4 lands at x = 1, y = 1; the vertical start axis swaps
            // the two roles.
            if (m_StartAxis == Axis.Horizontal) { x = i % cellsPerMainAxis; y = i / cellsPerMainAxis; }
            else { x = i / cellsPerMainAxis; y = i % cellsPerMainAxis; }
            // Starting from the right or the bottom mirrors the index within the occupied cells:
            // of 3 columns, 0 becomes 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (m_CellSize.X + m_Spacing.X) * x, m_CellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (m_CellSize.Y + m_Spacing.Y) * y, m_CellSize.Y);
        }
    }
}
