/*
 * Shares the layout arithmetic of rows and columns, with isVertical telling which one is being
 * laid out. CalcAlongAxis must run for an axis before SetChildrenAlongAxis, because it stores the
 * totals that the latter reads back to divide the space. Both take each child's sizes from
 * GetChildSizes, so measuring and placing follow the same rules. Both also treat the group's main
 * direction differently from the one across it.
 */
namespace Engine;

/// <summary>
/// Places children in one row or column: each gets its minimum size, then grows towards its
/// preferred size as room allows, then shares what is left by its flexible size. Across the
/// other axis each child fills the padded rect (when controlled) or keeps its size, aligned.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [Serialized] protected float m_Spacing;
    [Serialized] protected bool m_ChildForceExpandWidth = true;
    [Serialized] protected bool m_ChildForceExpandHeight = true;
    [Serialized] protected bool m_ChildControlWidth = true;
    [Serialized] protected bool m_ChildControlHeight = true;

    [NotSerialized]
    public float spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }
    [NotSerialized]
    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set => SetProperty(ref m_ChildForceExpandWidth, value); }
    [NotSerialized]
    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set => SetProperty(ref m_ChildForceExpandHeight, value); }
    [NotSerialized]
    public bool childControlWidth { get => m_ChildControlWidth; set => SetProperty(ref m_ChildControlWidth, value); }
    [NotSerialized]
    public bool childControlHeight { get => m_ChildControlHeight; set => SetProperty(ref m_ChildControlHeight, value); }

    private void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        // A child whose size is not controlled reports its current size as both minimum and
        // preferred, so interpolating between the two cannot change it.
        if (!controlSize)
        {
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Force expand gives each child at least one share of the spare room. An uncontrolled
        // child gets a larger slot from this, not a larger size.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }

    private bool Control(int axis) => axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
    private bool Expand(int axis) => axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;

    /// <summary>This group's own sizes along an axis from its children's.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? m_Padding.horizontal : m_Padding.vertical;
        bool control = Control(axis), expand = Expand(axis);
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the stacking direction: a column on axis 0 or a row on
        // axis 1.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            GetChildSizes(rectChildren[i], axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                // Across the group the largest child decides; along it the sizes and gaps add up.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            // The loop added a gap after each child, and the last child has none behind it.
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Sizes and places the children along an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        bool control = Control(axis), expand = Expand(axis);
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        float padding = axis == 0 ? m_Padding.horizontal : m_Padding.vertical;
        if (alongOtherAxis)
        {
            float inner = size - padding;
            for (int i = 0; i < rectChildren.Count; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // With size 200 and padding 20, inner is 180. A child with minimum 50 and
                // preferred 100 gets 100 if it is not flexible and 180 if it is. The minimum holds
                // even when inner is smaller.
                float required = Math.Clamp(inner, min, flexible > 0 ? MathF.Max(min, size) : preferred);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                    // The child keeps its size and is aligned within its slot: own size 100 in a
                    // slot of 180, centred, moves it by 40.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        float pos = axis == 0 ? m_Padding.left : m_Padding.top;
        float flexibleMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With no flexible child the spare room goes around the whole block by alignment. The
            // stored total includes padding, which GetStartOffset adds again, so it is taken off
            // first.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - padding);
            else flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // The check avoids dividing by zero when both totals are equal; the factor then stays 0
        // and children take their minimum.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = MathUtil.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int i = 0; i < rectChildren.Count; i++)
        {
            var child = rectChildren[i];
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            float childSize = MathUtil.LerpUnclamped(min, preferred, minMaxLerp) + flexible * flexibleMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Moves on by the slot, not by the child's own size, so uncontrolled children keep
            // their share of the room.
            pos += childSize + m_Spacing;
        }
    }
}
