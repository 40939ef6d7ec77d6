using System.Numerics;

namespace Engine;

/// <summary>
/// Base of the layout groups: its padding and child alignment, the list of children it places
/// (active, with rect transforms, not ignoring layout) and its own layout sizes for a parent.
/// Children are placed from the top-left corner of the padded rect.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    [Serialized] protected RectOffset m_Padding = new();
    [Serialized] protected TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    [NotSerialized]
    public RectOffset padding { get => m_Padding; set { m_Padding = value ?? new RectOffset(); SetDirty(); } }
    [NotSerialized]
    public TextAnchor childAlignment { get => m_ChildAlignment; set { if (m_ChildAlignment != value) { m_ChildAlignment = value; SetDirty(); } } }

    protected readonly List<RectTransform> rectChildren = [];
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    protected RectTransform rectTransform => gameObject.EnsureRectTransform();

    public virtual float minWidth => _totalMin.X;
    public virtual float preferredWidth => _totalPreferred.X;
    public virtual float flexibleWidth => _totalFlexible.X;
    public virtual float minHeight => _totalMin.Y;
    public virtual float preferredHeight => _totalPreferred.Y;
    public virtual float flexibleHeight => _totalFlexible.Y;
    public virtual int layoutPriority => 0;

    /// <summary>Collects the children to place; subclasses add their width inputs.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var children = rectTransform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.IsAlive || !rt.gameObject.activeInHierarchy) continue;
            if (LayoutUtility.Ignores(rt)) continue;
            rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { _totalMin.X = totalMin; _totalPreferred.X = totalPreferred; _totalFlexible.X = totalFlexible; }
        else { _totalMin.Y = totalMin; _totalPreferred.Y = totalPreferred; _totalFlexible.Y = totalFlexible; }
    }

    /// <summary>0 = left/top, 0.5 = centre, 1 = right/bottom of the child alignment along the axis.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)m_ChildAlignment % 3 * 0.5f : (int)m_ChildAlignment / 3 * 0.5f;

    /// <summary>Where content of the given size starts along the axis, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        float surplus = available - required;
        return (axis == 0 ? m_Padding.left : m_Padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child from the top-left corner at <paramref name="pos"/>, sized <paramref name="size"/> along the axis.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if (rect == null) return;
        PinTopLeft(rect);
        var sd = rect.sizeDelta;
        var ap = rect.anchoredPosition;
        if (axis == 0) { sd.X = size; ap.X = pos + size * rect.pivot.X; }
        else { sd.Y = size; ap.Y = -pos - size * (1 - rect.pivot.Y); }
        rect.sizeDelta = sd;
        rect.anchoredPosition = ap;
    }

    /// <summary>Places a child without changing its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        if (rect == null) return;
        PinTopLeft(rect);
        var ap = rect.anchoredPosition;
        if (axis == 0) ap.X = pos + rect.sizeDelta.X * rect.pivot.X;
        else ap.Y = -pos - rect.sizeDelta.Y * (1 - rect.pivot.Y);
        rect.anchoredPosition = ap;
    }

    private static void PinTopLeft(RectTransform rect)
    {
        var corner = new Vector2(0, 1);
        if (rect.anchorMin != corner) rect.anchorMin = corner;
        if (rect.anchorMax != corner) rect.anchorMax = corner;
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Queues this group's layout for the next settle.</summary>
    protected void SetDirty()
    {
        if (IsAlive) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}
