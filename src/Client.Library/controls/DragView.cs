/*
 * Turns pointer drags and leftover velocity into positions for the layers. OnBeginDrag records
 * where the pointer and the content were, OnDrag works out a target from them, and CalculateOffset
 * pulls it back within the limits before SetContentAnchoredPosition writes it to the slots.
 * LateUpdate runs the glide between drags and samples the velocity during them. The limits rest on
 * m_ContentBounds and m_ViewBounds, both in the view's local space, so UpdateBounds must run
 * before CalculateOffset.
 */
using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// A vertical drag surface that moves several layers at their own rates (a parallax strip),
/// limited by the bounds of a reference content inside the view, with a glide after a release.
/// </summary>
[LuaType]
[RegisterComponent]
public class DragView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [LuaCallable] public DragSlot[] dragSlots = [];
    [Serialized] private RectTransform? m_Content;
    /// <summary>
    /// Share of the velocity left after one second, applied as rate^dt: at 0.135 a speed of 1000
    /// falls to 135 in a second, whatever the frame rate.
    /// </summary>
    [Serialized] private float m_DecelerationRate = 0.135f;
    [Serialized] private RectTransform? m_Viewport;

    private Vector2 m_PointerStartLocalCursor, m_ContentStartPosition;
    private RectTransform? m_ViewRect;
    private Rect m_ContentBounds, m_ViewBounds;
    private Vector2 m_Velocity;
    private bool m_Dragging;
    private Vector2 m_PrevPosition;
    private Rect m_PrevContentBounds, m_PrevViewBounds;

    [LuaCallable, NotSerialized] public RectTransform? content { get => m_Content; set => m_Content = value; }
    [LuaCallable, NotSerialized] public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    /// <summary>
    /// Clearing m_ViewRect makes the next viewRect read pick up the new viewport instead of the
    /// cached one.
    /// </summary>
    [LuaCallable, NotSerialized] public RectTransform? viewport { get => m_Viewport; set { m_Viewport = value; m_ViewRect = null; } }
    [LuaCallable, NotSerialized] public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    private RectTransform viewRect => m_ViewRect ??= m_Viewport ?? gameObject.EnsureRectTransform();

    [LuaCallable] public void LayoutComplete() { }
    [LuaCallable] public void GraphicUpdateComplete() { }

    [LuaCallable]
    public bool IsActive() => isActiveAndEnabled && m_Content != null && m_Content.IsAlive;

    [LuaCallable]
    public void StopMovement() => m_Velocity = Vector2.Zero;

    protected override void OnDisable()
    {
        // Without this a glide cut short would resume on the next enable.
        m_Velocity = Vector2.Zero;
        LayoutRebuilder.MarkLayoutForRebuild(gameObject.EnsureRectTransform());
    }

    [LuaCallable]
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) m_Velocity = Vector2.Zero;
    }

    [LuaCallable]
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        UpdateBounds();
        // Kept in the view's local space, which OnDrag also converts to, so the two points can be
        // subtracted.
        m_PointerStartLocalCursor = RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local)
            ? local : Vector2.Zero;
        m_ContentStartPosition = m_Content!.anchoredPosition;
        m_Dragging = true;
    }

    [LuaCallable]
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        UpdateBounds();
        // Measured from the drag's start, not added up per event, so a clamped step does not carry
        // into the next.
        var position = m_ContentStartPosition + (local - m_PointerStartLocalCursor);
        // The bounds were taken with the content at its present position, so the limit test gets
        // only the difference from there.
        position += CalculateOffset(position - m_Content!.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    [LuaCallable]
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) m_Dragging = false;
    }

    /// <summary>Places the layers; the content itself stays where it is.</summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        // Layers take the content's X, so a sideways drag does not move them. Y is scaled per
        // layer: a target of 100 at rate 0.5 is written as 50.
        var cx = m_Content!.anchoredPosition.X;
        foreach (var slot in dragSlots)
        {
            if (slot == null || !slot.IsAlive) continue;
            var rt = slot.rectTransform;
            if (rt.anchoredPosition != new Vector2(cx, position.Y)) rt.anchoredPosition = new Vector2(cx, position.Y * slot.velocityRate);
        }
        UpdateBounds();
    }

    protected override void LateUpdate()
    {
        if (m_Content == null || !m_Content.IsAlive) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            var position = m_Content.anchoredPosition;
            var v = m_Velocity * MathF.Pow(m_DecelerationRate, dt);
            // Decay alone only approaches zero; cutting speeds below 1 ends the glide.
            if (MathF.Abs(v.X) < 1) v.X = 0;
            if (MathF.Abs(v.Y) < 1) v.Y = 0;
            m_Velocity = v;
            position += v * dt;
            if (m_Velocity != Vector2.Zero)
            {
                position += CalculateOffset(position - m_Content.anchoredPosition);
                SetContentAnchoredPosition(position);
            }
        }
        if (m_Dragging && dt > 0)
        {
            var measured = (m_Content.anchoredPosition - m_PrevPosition) / dt;
            // Moves towards the measured speed by dt * 10: a fifth of the way at 0.02 s, all of it
            // from 0.1 s up.
            m_Velocity += (measured - m_Velocity) * MathF.Min(1, dt * 10);
        }
        // Saved after the velocity step, which needs the earlier position.
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || m_Content.anchoredPosition != m_PrevPosition)
        {
            m_PrevPosition = m_Content.anchoredPosition;
            m_PrevViewBounds = m_ViewBounds;
            m_PrevContentBounds = m_ContentBounds;
        }
    }

    private void UpdateBounds()
    {
        var view = viewRect;
        m_ViewBounds = view.rect;
        if (m_Content == null || !m_Content.IsAlive) return;
        // Inverted extremes let the first corner replace both; the result is an upright box even
        // if the content is rotated against the view.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in m_Content.GetWorldCorners())
        {
            var p = view.InverseTransformPoint(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        m_ContentBounds = MathUtil.CoverBounds(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y), m_ViewBounds, m_Content.pivot);
    }

    /// <summary>Vertical only: how far the moved content must go back to cover the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // With the view at -100..100 and the content at -300..300, a delta of 250 puts the lower
        // edge at -50, so -50 is returned and the net move is 200. The upper edge is tested first
        // and wins when both are uncovered.
        float cmin = m_ContentBounds.yMin + delta.Y, cmax = m_ContentBounds.yMax + delta.Y;
        if (m_ViewBounds.yMax > cmax) return new Vector2(0, m_ViewBounds.yMax - cmax);
        if (m_ViewBounds.yMin < cmin) return new Vector2(0, m_ViewBounds.yMin - cmin);
        return Vector2.Zero;
    }
}
