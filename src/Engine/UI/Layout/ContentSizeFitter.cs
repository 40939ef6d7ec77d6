/*
 * Resizes its own object along each axis that has a fit mode, using the sizes LayoutUtility
 * reports for that object. Changes to a mode, enabling, disabling and changes of the rect's
 * dimensions mark the layout for rebuild; the resizing itself happens when the layout pass calls
 * the two SetLayout methods.
 */
namespace Engine;

/// <summary>Sizes its own rect to its layout's minimum or preferred size, per axis.</summary>
public class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    [Serialized] private FitMode m_HorizontalFit = FitMode.Unconstrained;
    [Serialized] private FitMode m_VerticalFit = FitMode.Unconstrained;

    [NotSerialized]
    public FitMode horizontalFit { get => m_HorizontalFit; set { if (m_HorizontalFit != value) { m_HorizontalFit = value; SetDirty(); } } }
    [NotSerialized]
    public FitMode verticalFit { get => m_VerticalFit; set { if (m_VerticalFit != value) { m_VerticalFit = value; SetDirty(); } } }

    public void SetLayoutHorizontal() => Fit(0, m_HorizontalFit);
    public void SetLayoutVertical() => Fit(1, m_VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis is left untouched, so its size stays under the control of whoever
        // set it.
        if (mode == FitMode.Unconstrained) return;
        var rt = gameObject.EnsureRectTransform();
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();
    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    private void SetDirty()
    {
        // An object that is no longer alive is not queued, and EnsureRectTransform is not called
        // on it.
        if (IsAlive) LayoutRebuilder.MarkLayoutForRebuild(gameObject.EnsureRectTransform());
    }
}
