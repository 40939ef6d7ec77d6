/*
 * Supplies hand-set layout sizes for its object and can take that object out of its parent's
 * layout. The values are stored as given, and each setter goes through Change, which marks the
 * layout for rebuild only when the value differs. Enabling and disabling mark it too, since either
 * changes which sizes apply.
 */
namespace Engine;

/// <summary>Overrides the layout sizes of its object; -1 leaves a size to the other elements.</summary>
public class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    [Serialized] private bool m_IgnoreLayout;
    [Serialized] private float m_MinWidth = -1;
    [Serialized] private float m_MinHeight = -1;
    [Serialized] private float m_PreferredWidth = -1;
    [Serialized] private float m_PreferredHeight = -1;
    [Serialized] private float m_FlexibleWidth = -1;
    [Serialized] private float m_FlexibleHeight = -1;
    /// <summary>
    /// Starts above the 0 that LayoutGroup reports, so sizes set here win over those of a group on
    /// the same object.
    /// </summary>
    [Serialized] private int m_LayoutPriority = 1;

    [NotSerialized]
    public bool ignoreLayout { get => m_IgnoreLayout; set => Change(ref m_IgnoreLayout, value); }
    [NotSerialized]
    public float minWidth { get => m_MinWidth; set => Change(ref m_MinWidth, value); }
    [NotSerialized]
    public float minHeight { get => m_MinHeight; set => Change(ref m_MinHeight, value); }
    [NotSerialized]
    public float preferredWidth { get => m_PreferredWidth; set => Change(ref m_PreferredWidth, value); }
    [NotSerialized]
    public float preferredHeight { get => m_PreferredHeight; set => Change(ref m_PreferredHeight, value); }
    [NotSerialized]
    public float flexibleWidth { get => m_FlexibleWidth; set => Change(ref m_FlexibleWidth, value); }
    [NotSerialized]
    public float flexibleHeight { get => m_FlexibleHeight; set => Change(ref m_FlexibleHeight, value); }
    [NotSerialized]
    public int layoutPriority { get => m_LayoutPriority; set => Change(ref m_LayoutPriority, value); }

    /// <summary>
    /// Nothing to calculate, because the properties return stored values.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();

    private void SetDirty()
    {
        // Without a rect transform there is nothing to lay out, so none is created and no rebuild
        // is queued.
        if (gameObject.rectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
