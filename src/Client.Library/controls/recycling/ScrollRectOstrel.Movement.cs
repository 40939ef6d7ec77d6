/*
 * Moves the scroll content and keeps the live rows in step with it. The drag, wheel and late-step
 * code moves it through SetContentAnchoredPosition, the scrollbars and position setters through
 * SetNormalizedPosition, and both finish with UpdateBounds(true), where UpdateItems may change the
 * rows. The arithmetic rests on m_ViewBounds and m_ContentBounds, so UpdateBounds has to run
 * before CalculateOffset, Extent or BarSize reads them. OnBeginDrag stores the anchors that OnDrag
 * works from, and m_Dragging holds back elastic return and inertia until the drag ends. LateUpdate
 * then applies free movement, samples the drag speed and reports a change against the m_Prev
 * values.
 */
using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// The movement of the recycling scroll view: drags with a rubber band past the ends, the wheel,
/// the late-frame step with inertia, elastic return and clamping, the bounds that drive the row
/// recycling, the normalized position and the two scrollbars.
/// </summary>
public partial class ScrollRectOstrel
{
    private Vector2 m_PointerStartLocalCursor, m_ContentStartPosition;
    private RectTransform? viewRectCache;
    /// <summary>
    /// Both boxes are in the local space of viewRect, so they can be compared directly whatever the
    /// content's own scale is.
    /// </summary>
    private Rect m_ContentBounds, m_ViewBounds;
    /// <summary>
    /// In units per second: sampled in LateUpdate while dragging, then spent by inertia or the
    /// elastic return.
    /// </summary>
    private Vector2 m_Velocity;
    private bool m_Dragging;
    /// <summary>
    /// The state at the last change report; LateUpdate compares against it and also derives the
    /// drag speed from the position.
    /// </summary>
    private Vector2 m_PrevPosition;
    private Rect m_PrevContentBounds, m_PrevViewBounds;
    private bool m_HasRebuiltLayout;
    private RectTransform? m_Rect;
    private bool firstLoaded;
    private int frameCnt;
    [LuaCallable] public float flexibleWidth = -1;
    /// <summary>
    /// Scratch buffer that each BoundsInView call overwrites, which avoids an array per
    /// measurement.
    /// </summary>
    private readonly Vector3[] m_Corners = new Vector3[4];

    // The scrollbars call these; made once so that a remove matches its add.
    private Action<float>? onHorizontal, onVertical;
    private Action<float> OnHorizontal => onHorizontal ??= SetHorizontalNormalizedPosition;
    private Action<float> OnVertical => onVertical ??= SetVerticalNormalizedPosition;

    /// <summary>The view area: the viewport, else the view's own rect.</summary>
    protected RectTransform viewRect
    {
        get
        {
            // The cached rect is kept while it is alive, so a different m_Viewport shows up here
            // only after the cache is cleared or its rect dies.
            if (viewRectCache == null || !viewRectCache.IsAlive)
                viewRectCache = m_Viewport != null && m_Viewport.IsAlive ? m_Viewport : gameObject.EnsureRectTransform();
            return viewRectCache;
        }
    }

    [LuaCallable] [NotSerialized] public ScrollRect.MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    [LuaCallable] [NotSerialized] public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    [LuaCallable] [NotSerialized] public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    [LuaCallable] [NotSerialized] public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    [LuaCallable] [NotSerialized] public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    /// <summary>
    /// A null becomes an empty event, so LateUpdate can invoke it without a check.
    /// </summary>
    [LuaCallable] [NotSerialized] public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new(); }
    [LuaCallable] [NotSerialized] public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    [LuaCallable]
    [NotSerialized]
    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            // The handler has to leave the old bar before the field changes; otherwise that bar
            // would go on moving this content.
            m_HorizontalScrollbar?.onValueChanged.RemoveListener(OnHorizontal);
            m_HorizontalScrollbar = value;
            m_HorizontalScrollbar?.onValueChanged.AddListener(OnHorizontal);
            SetDirtyCaching();
        }
    }

    [LuaCallable]
    [NotSerialized]
    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar?.onValueChanged.RemoveListener(OnVertical);
            m_VerticalScrollbar = value;
            m_VerticalScrollbar?.onValueChanged.AddListener(OnVertical);
            SetDirtyCaching();
        }
    }

    [LuaCallable] [NotSerialized] public ScrollbarVisibility horizontalScrollbarVisibility { get => m_HorizontalScrollbarVisibility; set { m_HorizontalScrollbarVisibility = value; SetDirtyCaching(); } }
    [LuaCallable] [NotSerialized] public ScrollbarVisibility verticalScrollbarVisibility { get => m_VerticalScrollbarVisibility; set { m_VerticalScrollbarVisibility = value; SetDirtyCaching(); } }
    [LuaCallable] [NotSerialized] public float horizontalScrollbarSpacing { get => m_HorizontalScrollbarSpacing; set { m_HorizontalScrollbarSpacing = value; SetDirty(); } }
    [LuaCallable] [NotSerialized] public float verticalScrollbarSpacing { get => m_VerticalScrollbarSpacing; set { m_VerticalScrollbarSpacing = value; SetDirty(); } }

    [LuaCallable] public void StopMovement() => m_Velocity = Vector2.Zero;

    /// <summary>Active, enabled and with a content.</summary>
    [LuaCallable] public bool IsActive() => isActiveAndEnabled && m_Content != null && m_Content.IsAlive;

    private void SetDirty()
    {
        // Without an active view and a live content nothing is queued. The rect marked is the
        // view's own, not the viewport.
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(m_Rect ??= gameObject.EnsureRectTransform());
    }

    // The engine's canvases have no separate rebuild registry: marking the rect queues the layout pass.
    private void SetDirtyCaching() => SetDirty();

    protected override void OnEnable()
    {
        m_HorizontalScrollbar?.onValueChanged.AddListener(OnHorizontal);
        m_VerticalScrollbar?.onValueChanged.AddListener(OnVertical);
        // Restarts the settling count, so each enabling again skips two late steps before anything
        // moves.
        firstLoaded = false;
        frameCnt = 0;
    }

    protected override void OnDisable()
    {
        m_HorizontalScrollbar?.onValueChanged.RemoveListener(OnHorizontal);
        m_VerticalScrollbar?.onValueChanged.RemoveListener(OnVertical);
        m_HasRebuiltLayout = false;
        m_Velocity = Vector2.Zero;
        // A drag cut off by disabling may get no end event; a flag left set would block inertia
        // and elastic return after the next enabling.
        m_Dragging = false;
        // Marked directly instead of through SetDirty, so the pass is queued whatever IsActive
        // returns at this moment.
        LayoutRebuilder.MarkLayoutForRebuild(m_Rect ??= gameObject.EnsureRectTransform());
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    // ----- pointer -----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Pressing on a coasting list stops it, even when no drag follows.
        if (eventData.button == PointerEventData.InputButton.Left) m_Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        UpdateBounds(false);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out m_PointerStartLocalCursor))
            m_PointerStartLocalCursor = Vector2.Zero;
        // Pointer and content anchors are taken together. OnDrag adds the whole pointer travel to
        // this position rather than summing event steps, so rounding errors do not build up.
        m_ContentStartPosition = m_Content!.anchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        // An event whose point cannot be mapped to the view plane is dropped and the content stays
        // where it was.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        UpdateBounds(false);
        var position = m_ContentStartPosition + (local - m_PointerStartLocalCursor);
        // The offset is zero while the content still covers the view. Past an end, adding it puts
        // the content exactly on the edge, which is the final result for Clamped; Unrestricted
        // gets a zero offset and follows the pointer freely.
        var offset = CalculateOffset(position - m_Content!.anchoredPosition);
        position += offset;
        if (m_MovementType == ScrollRect.MovementType.Elastic)
        {
            // Elastic gives back part of the overshoot just removed. The raw offset sets the
            // amount, so this has to come after the offset was added to the position.
            if (offset.X != 0) position.X -= MathUtil.RubberDelta(offset.X, m_ViewBounds.width) * rubberScale;
            if (offset.Y != 0) position.Y -= MathUtil.RubberDelta(offset.Y, m_ViewBounds.height) * rubberScale;
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // There is no IsActive check, so the flag is cleared even if the content died during the
        // drag. The velocity sampled so far stays and drives the coasting.
        if (eventData.button == PointerEventData.InputButton.Left) m_Dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds(false);
        var delta = data.scrollDelta;
        // Content moves opposite to the wheel's Y: a delta of 1 lowers the content and brings
        // earlier rows into view.
        delta.Y *= -1;
        if (Vertical)
        {
            // The stronger wheel axis drives the one scroll axis, so a sideways wheel works on a
            // vertical list too: a delta of (3, -1) becomes (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        else
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = m_Content!.anchoredPosition + delta * m_ScrollSensitivity;
        // Only Clamped is corrected here. An elastic view may overshoot, and LateUpdate pulls it
        // back.
        if (m_MovementType == ScrollRect.MovementType.Clamped) position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds(false);
    }

    /// <summary>Moves the content along the view's axis only; a real move adds or deletes rows.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = m_Content!.anchoredPosition;
        if (Vertical) position.X = current.X; else position.Y = current.Y;
        // Leaving early on an unchanged position avoids the row update and the forced layout that
        // may follow it.
        if (position == current) return;
        m_Content.anchoredPosition = position;
        UpdateBounds(true);
    }

    // ----- late-frame step -----

    protected override void LateUpdate()
    {
        if (m_Content == null || !m_Content.IsAlive) return;
        // The first two late steps after enabling let the layout settle: no movement, no change report.
        if (!firstLoaded)
        {
            frameCnt++;
            if (frameCnt >= 2) firstLoaded = true;
            return;
        }
        // Order matters: layout is settled first, then the bounds are measured, then the offset is
        // computed from them.
        EnsureLayoutHasRebuilt();
        UpdateScrollbarVisibility();
        UpdateBounds(false);
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // With neither overshoot nor speed there is nothing to do, and during a drag the pointer
        // alone decides the position.
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            var position = m_Content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = Get(offset, axis), v = Get(m_Velocity, axis), p = Get(position, axis);
                // The spring aims at the position where the edge meets the view: at 120 with an
                // offset of -20 the target is 100. Any coasting speed goes in through v and comes
                // back updated.
                if (m_MovementType == ScrollRect.MovementType.Elastic && o != 0)
                    p = MathUtil.SmoothDamp(p, p + o, ref v, m_Elasticity, dt);
                else if (m_Inertia)
                {
                    // The rate is the share of speed left after one second, so the decay does not
                    // depend on frame length: with a rate of 0.1, a speed of 1000 is 100 after a
                    // second. Below 1 unit per second it snaps to zero, since the decay alone
                    // would only creep towards it.
                    v *= MathF.Pow(m_DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                Set(ref position, axis, p);
                Set(ref m_Velocity, axis, v);
            }
            if (m_Velocity != Vector2.Zero)
            {
                if (m_MovementType == ScrollRect.MovementType.Clamped)
                {
                    // The offset is taken again for the new position, so a fast step stops on the
                    // edge. UpdateScrollbars later receives this value.
                    offset = CalculateOffset(position - m_Content.anchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
        }
        if (m_Dragging && m_Inertia && dt > 0)
        {
            var measured = (m_Content.anchoredPosition - m_PrevPosition) / dt;
            // Blends towards the measured speed to smooth out jitter: a step of 0.02 s takes over
            // 20 percent of the difference, one of 0.1 s or more takes all of it. The dt check
            // above keeps the division valid.
            m_Velocity += (measured - m_Velocity) * MathF.Min(1, dt * 10);
        }
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || m_Content.anchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            // Stored after the event, so a move made by a listener is recorded as well and does
            // not by itself cause another report.
            UpdatePrevData();
        }
    }

    private void UpdatePrevData()
    {
        m_PrevPosition = m_Content != null && m_Content.IsAlive ? m_Content.anchoredPosition : Vector2.Zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    /// <summary>Settles the layout now unless a layout pass is running (this view never records a finished rebuild).</summary>
    private void EnsureLayoutHasRebuilt()
    {
        if (!m_HasRebuiltLayout && !LayoutRebuilder.isRebuilding) Canvas.ForceUpdateCanvases();
    }

    // ----- bounds -----

    /// <summary>View and content bounds in the view area's space; the item update runs first when asked.</summary>
    private void UpdateBounds(bool updateItems)
    {
        m_ViewBounds = viewRect.rect;
        if (m_Content == null || !m_Content.IsAlive) return;
        m_ContentBounds = ContentBounds();
        // UpdateItems gets the box as measured, before CoverBounds. When it reports a change, the
        // layout must be forced at once, or the second measurement would still see the old rows.
        if (updateItems && UpdateItems(m_ViewBounds, m_ContentBounds))
        {
            Canvas.ForceUpdateCanvases();
            m_ContentBounds = ContentBounds();
        }
        m_ContentBounds = MathUtil.CoverBounds(m_ContentBounds, m_ViewBounds, m_Content.pivot);
    }

    /// <summary>The box of the content's four corners in the view area's space.</summary>
    private Rect ContentBounds() => BoundsInView(m_Content!);

    private Rect BoundsInView(RectTransform rect)
    {
        var r = rect.rect;
        // Row-vector order: the left matrix applies first, so a point goes from the rect's space
        // to world and then into the view's space.
        var m = rect.localToWorldMatrix * viewRect.worldToLocalMatrix;
        m_Corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        m_Corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        m_Corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        m_Corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
        // Minimum and maximum are searched over all four corners, because rotation or negative
        // scale can make any of them the lowest or highest.
        var min = m_Corners[0];
        var max = min;
        for (int i = 1; i < 4; i++)
        {
            min = Vector3.Min(min, m_Corners[i]);
            max = Vector3.Max(max, m_Corners[i]);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The box of the cell at item position <paramref name="position"/>; empty when that cell is not alive.</summary>
    private Rect CellBounds(int position)
    {
        // Children hold only the live items: with itemTypeStart at 10, position 12 is child 2.
        // Positions outside the live range give an empty box.
        int child = position - itemTypeStart;
        if (m_Content == null || child < 0 || child >= m_Content.childCount) return default;
        return m_Content.GetChild(child) is RectTransform cell ? BoundsInView(cell) : default;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must go back to cover the view, along the view's axis.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_MovementType == ScrollRect.MovementType.Unrestricted) return offset;
        var min = m_ContentBounds.min + delta;
        var max = m_ContentBounds.max + delta;
        if (!Vertical)
        {
            if (m_ViewBounds.xMin < min.X) offset.X = m_ViewBounds.xMin - min.X;
            else if (m_ViewBounds.xMax > max.X) offset.X = m_ViewBounds.xMax - max.X;
        }
        else
        {
            // The start edge wins when both ends show a gap: the top here, the left in the
            // horizontal case. With the view's top at 0 and the content's at -20, the offset is
            // 20, which lifts the content.
            if (m_ViewBounds.yMax > max.Y) offset.Y = m_ViewBounds.yMax - max.Y;
            else if (m_ViewBounds.yMin < min.Y) offset.Y = m_ViewBounds.yMin - min.Y;
        }
        return offset;
    }


    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    // ----- normalized position -----

    [LuaCallable]
    [NotSerialized]
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            // Each axis is moved on its own; the second call measures the bounds again after the
            // first one's move.
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    [LuaCallable] [NotSerialized] public float horizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }
    [LuaCallable] [NotSerialized] public float verticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    private bool HasLiveRows => totalCount > 0 && itemTypeStart < itemTypeEnd;

    /// <summary>The list's whole length on an axis, estimated from the live cells: (element, total, start of item 0).</summary>
    private (float element, float total, float start) Extent(int axis)
    {
        // Callers check HasLiveRows first, as an empty live range would divide by zero. Example on
        // the vertical axis: items 10 to 20 live, 1000 high, 100 in total give an element of 100
        // and a total of 10000.
        float element = (axis == 0 ? m_ContentBounds.width : m_ContentBounds.height) / (itemTypeEnd - itemTypeStart);
        float total = element * totalCount;
        // Item 0 lies to the left of the live rows or above them, hence minus on X and plus on Y.
        // With 10 items before the live ones at 100 each, the start is 1000 above the content's
        // top.
        float start = axis == 0 ? m_ContentBounds.xMin - element * itemTypeStart : m_ContentBounds.yMax + element * itemTypeStart;
        return (element, total, start);
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds(false);
        if (!HasLiveRows) return 0.5f;
        var (_, total, start) = Extent(axis);
        if (axis == 0)
        {
            // A list that fits in the view has no scroll range to divide by, so only the two end
            // values are returned.
            if (m_ViewBounds.width >= total) return start < m_ViewBounds.xMin ? 1 : 0;
            return (m_ViewBounds.xMin - start) / (total - m_ViewBounds.width);
        }
        if (m_ViewBounds.height >= total) return start > m_ViewBounds.yMax ? 1 : 0;
        // 0 means the first item is at the top and 1 means the last is at the bottom. With a total
        // of 10000, a view of 500 and the start 1900 above the view's top, the result is 1900 /
        // 9500 = 0.2.
        return (start - m_ViewBounds.yMax) / (total - m_ViewBounds.height);
    }

    /// <summary>Moves the content so that the axis reads <paramref name="value"/>; moves under 0.01 are dropped.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (!HasLiveRows || m_Content == null || !m_Content.IsAlive) return;
        // NaN fails every comparison, so it would slip past both the range check and the 0.01
        // check below and end up in the content's position.
        if (float.IsNaN(value))
        {
            Log.Warning("normalized position is not a number");
            return;
        }
        if (value is < 0 or > 1)
        {
            Log.Warning(string.Format("normalized position {0} clamped to [0, 1]", value));
            value = Math.Clamp(value, 0, 1);
        }
        EnsureLayoutHasRebuilt();
        UpdateBounds(false);
        var (_, total, start) = Extent(axis);
        var local = m_Content.localPosition;
        float current = axis == 0 ? local.X : local.Y;
        // Writing back the value just read gives the current position, so it moves nothing. In the
        // example of 0.2 above, asking for 0.5 needs the start 4750 above the view's top instead
        // of 1900, so the content rises by 2850.
        float target = axis == 0
            ? current + (m_ViewBounds.xMin - value * (total - m_ViewBounds.width)) - start
            : current - (start - value * (total - m_ViewBounds.height) - m_ViewBounds.yMax);
        if (MathF.Abs(target - current) <= 0.01f) return;
        if (axis == 0) local.X = target; else local.Y = target;
        m_Content.localPosition = local;
        // Old speed on this axis would carry the content away from the requested position in the
        // next late step.
        if (axis == 0) m_Velocity.X = 0; else m_Velocity.Y = 0;
        UpdateBounds(true);
    }

    // ----- scrollbars -----

    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar != null && m_HorizontalScrollbar.IsAlive)
        {
            m_HorizontalScrollbar.size = BarSize(m_ContentBounds.width, m_ViewBounds.width, offset.X);
            m_HorizontalScrollbar.value = horizontalNormalizedPosition;
        }
        if (m_VerticalScrollbar != null && m_VerticalScrollbar.IsAlive)
        {
            m_VerticalScrollbar.size = BarSize(m_ContentBounds.height, m_ViewBounds.height, offset.Y);
            m_VerticalScrollbar.value = verticalNormalizedPosition;
        }
    }

    /// <summary>The visible share of the whole list: the view's share of the live content times the live share of the items.</summary>
    private float BarSize(float contentSize, float viewSize, float offset)
    {
        if (contentSize <= 0 || totalCount <= 0) return 1;
        // Overshoot shrinks the bar: a view of 500 over 1000 of live content with 10 of 100 items
        // live gives 0.05, and an offset of 100 lowers that to 0.04.
        return Math.Clamp((viewSize - MathF.Abs(offset)) / contentSize * (itemTypeEnd - itemTypeStart) / totalCount, 0, 1);
    }

    private void UpdateScrollbarVisibility()
    {
        // The need for a bar is judged by the live content's size against the view, not by the
        // estimated whole list.
        UpdateOneVisibility(m_HorizontalScrollbar, m_HorizontalScrollbarVisibility, m_ContentBounds.width - m_ViewBounds.width > 0.01f);
        UpdateOneVisibility(m_VerticalScrollbar, m_VerticalScrollbarVisibility, m_ContentBounds.height - m_ViewBounds.height > 0.01f);
    }

    // Expanding the viewport is not done: both auto-hide modes only show and hide the bar.
    private static void UpdateOneVisibility(Scrollbar? bar, ScrollbarVisibility visibility, bool needed)
    {
        if (bar == null || !bar.IsAlive || visibility == ScrollbarVisibility.Permanent) return;
        if (bar.gameObject.activeSelf != needed) bar.gameObject.SetActive(needed);
    }

    // ----- layout hooks -----

    [LuaCallable] public virtual void Rebuild(int executing) { }
    [LuaCallable] public virtual void LayoutComplete() { }
    [LuaCallable] public virtual void GraphicUpdateComplete() { }
    [LuaCallable] public virtual void CalculateLayoutInputHorizontal() { }
    [LuaCallable] public virtual void CalculateLayoutInputVertical() { }
    [LuaCallable] public virtual float minWidth => -1;
    [LuaCallable] public virtual float preferredWidth => -1;
    /// <summary>
    /// A field cannot implement an interface property, so this explicit member passes the
    /// scriptable field on to the layout system.
    /// </summary>
    float ILayoutElement.flexibleWidth => flexibleWidth;
    [LuaCallable] public virtual float minHeight => -1;
    [LuaCallable] public virtual float preferredHeight => -1;
    [LuaCallable] public virtual float flexibleHeight => -1;
    [LuaCallable] public virtual int layoutPriority => -1;

    /// <summary>The horizontal pass: no rect properties are driven.</summary>
    [LuaCallable] public virtual void SetLayoutHorizontal() { }

    /// <summary>The vertical pass: the bounds as they are, unwidened.</summary>
    [LuaCallable]
    public virtual void SetLayoutVertical()
    {
        m_ViewBounds = viewRect.rect;
        // These boxes last only until the next UpdateBounds, which the drag, wheel, late-step and
        // position code runs before using them.
        if (m_Content != null && m_Content.IsAlive) m_ContentBounds = ContentBounds();
    }
}
