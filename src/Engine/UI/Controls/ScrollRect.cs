/*
 * Moves a content rect from pointer, wheel, scrollbar and script input, and reports changes at
 * most once per LateUpdate. The handlers and SetNormalizedPosition write the content's anchored
 * position straight away; LateUpdate then adds the glide or spring-back, compares bounds and
 * position with those of the last report and, if they differ, updates the scrollbars and raises
 * onValueChanged. The offset and normalized maths read the cached _viewBounds and _contentBounds,
 * so UpdateBounds must run before them. Scrollbar listeners are attached in OnEnable and released
 * in OnDisable.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Moves a <see cref="content"/> rect inside a <see cref="viewport"/> by dragging and the wheel:
/// elastic (springs back past the edges), clamped or unrestricted, with inertia after a release
/// and optional scrollbars that follow and steer it. The glide runs in the late-frame step.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    [Serialized] private RectTransform? m_Content;
    [Serialized] private bool m_Horizontal = true;
    [Serialized] private bool m_Vertical = true;
    [Serialized] private MovementType m_MovementType = MovementType.Elastic;
    [Serialized] private float m_Elasticity = 0.1f;
    [Serialized] private bool m_Inertia = true;
    [Serialized] private float m_DecelerationRate = 0.135f;
    [Serialized] private float m_ScrollSensitivity = 1f;
    [Serialized] private RectTransform? m_Viewport;
    [Serialized] private Scrollbar? m_HorizontalScrollbar;
    [Serialized] private Scrollbar? m_VerticalScrollbar;

    [NotSerialized] public UIEvent<Vector2> onValueChanged { get; set; } = new();

    /// <summary>
    /// _pointerStart and _contentStart are taken together in OnBeginDrag and stay fixed for the
    /// whole drag. _velocity is in anchored units per second. _prevPosition is the position at the
    /// last report, from which LateUpdate also measures the drag speed.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private bool _dragging;
    private Scrollbar? _hooked, _vhooked;
    /// <summary>
    /// Held in fields so that Unhook passes RemoveListener the very delegates that HookScrollbars
    /// added.
    /// </summary>
    private readonly Action<float> _onH, _onV;

    public ScrollRect()
    {
        _onH = v => SetNormalizedPosition(v, 0);
        _onV = v => SetNormalizedPosition(v, 1);
    }

    [NotSerialized]
    public RectTransform? content { get => m_Content; set => m_Content = value; }
    [NotSerialized]
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    [NotSerialized]
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    [NotSerialized]
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    [NotSerialized]
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    [NotSerialized]
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    [NotSerialized]
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    [NotSerialized]
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    [NotSerialized]
    public RectTransform? viewport { get => m_Viewport; set => m_Viewport = value; }
    [NotSerialized]
    public Scrollbar? horizontalScrollbar { get => m_HorizontalScrollbar; set { m_HorizontalScrollbar = value; HookScrollbars(); } }
    [NotSerialized]
    public Scrollbar? verticalScrollbar { get => m_VerticalScrollbar; set { m_VerticalScrollbar = value; HookScrollbars(); } }
    [NotSerialized]
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    /// <summary>
    /// Falls back to this object's own rect when no living viewport is set, so the bounds and
    /// pointer maths still have a view to measure against.
    /// </summary>
    protected RectTransform viewRect => m_Viewport != null && m_Viewport.IsAlive ? m_Viewport : gameObject.EnsureRectTransform();

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Guards the handlers and LateUpdate; the later m_Content! uses rely on it having been true.
    /// </summary>
    private bool Ready => m_Content != null && m_Content.IsAlive && isActiveAndEnabled;

    protected internal override void OnEnable() => HookScrollbars();

    /// <summary>
    /// Ends drag and glide as well, so enabling again does not resume an old velocity or a drag
    /// whose end was not delivered.
    /// </summary>
    protected internal override void OnDisable()
    {
        Unhook();
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>
    /// Unhooks first, so repeated calls do not stack listeners. While the component is inactive it
    /// stops there, and OnEnable attaches the bars later.
    /// </summary>
    private void HookScrollbars()
    {
        Unhook();
        if (!isActiveAndEnabled) return;
        if (m_HorizontalScrollbar != null && m_HorizontalScrollbar.IsAlive) { _hooked = m_HorizontalScrollbar; _hooked.onValueChanged.AddListener(_onH); }
        if (m_VerticalScrollbar != null && m_VerticalScrollbar.IsAlive) { _vhooked = m_VerticalScrollbar; _vhooked.onValueChanged.AddListener(_onV); }
    }

    /// <summary>
    /// Works from _hooked and _vhooked, not the serialized fields: a property setter has already
    /// replaced its field when this runs, and the old bar must still be released.
    /// </summary>
    private void Unhook()
    {
        _hooked?.onValueChanged.RemoveListener(_onH);
        _vhooked?.onValueChanged.RemoveListener(_onV);
        _hooked = _vhooked = null;
    }

    /// <summary>
    /// A left press halts the glide even if no drag follows.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !Ready) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStart);
        _contentStart = m_Content!.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !Ready) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        UpdateBounds();
        // Derived from the drag's start, not from the last move, so rounding does not add up:
        // content starting at 20 with the pointer gone from 5 to 35 aims for 50.
        var position = _contentStart + (local - _pointerStart);
        // The offset brings the target back to the edge. Elastic mode then subtracts RubberDelta
        // of that offset, which keeps the resistance tied to the view's size; Clamped stays at the
        // edge, and Unrestricted gets a zero offset.
        var offset = CalculateOffset(position - m_Content!.anchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= MathUtil.RubberDelta(offset.X, _viewBounds.width);
            if (offset.Y != 0) position.Y -= MathUtil.RubberDelta(offset.Y, _viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Leaves _velocity as LateUpdate last blended it; clearing _dragging lets the glide start from
    /// there.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!Ready) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // The wheel's "up" shows what lies above: content moves down.
        delta.Y *= -1;
        // With one free axis, the stronger wheel component drives it. Vertical only with a
        // scrollDelta of (3, 1): delta is (3, -1) after the flip and ends as (0, 3).
        if (m_Vertical && !m_Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = m_Content!.anchoredPosition;
        position += delta * m_ScrollSensitivity;
        // Elastic mode lets a wheel step overshoot, and LateUpdate springs it back.
        // CalculateOffset wants the move relative to where UpdateBounds measured the content,
        // hence the subtraction.
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// A locked axis keeps its current coordinate, so callers may pass a full two-axis target.
    /// SetNormalizedPosition does not come through here and can move a locked axis.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var c = m_Content!;
        if (!m_Horizontal) position.X = c.anchoredPosition.X;
        if (!m_Vertical) position.Y = c.anchoredPosition.Y;
        if (position != c.anchoredPosition) c.anchoredPosition = position;
    }

    /// <summary>
    /// The order matters: fresh bounds, then the glide, then the drag speed, then the report.
    /// UpdatePrevData comes last because both the speed and the change test need the old values.
    /// </summary>
    protected internal override void LateUpdate()
    {
        if (!Ready) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        // A zero delta yields the overshoot at the content's present place; a non-zero result
        // starts the spring even without velocity.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = m_Content!.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = Get(offset, axis), v = Get(_velocity, axis), p = Get(position, axis);
                // Chosen per axis, so one axis can spring back while the other glides. The target
                // p + o is the edge, and passing v by reference carries the release speed into the
                // spring.
                if (m_MovementType == MovementType.Elastic && o != 0)
                {
                    p = MathUtil.SmoothDamp(p, p + o, ref v, m_Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (m_Inertia)
                {
                    // The rate is the share of speed left after one second, whatever the frame
                    // length: at 0.135, 1000 units per second fall to 135. Speeds under 1 are cut
                    // to zero so that the glide comes to an end.
                    v *= MathF.Pow(m_DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                Set(ref position, axis, p);
                Set(ref _velocity, axis, v);
            }
            if (m_MovementType == MovementType.Clamped)
            {
                // Measured again for the position after the glide, so that this frame's step
                // cannot leave a gap at the edge.
                offset = CalculateOffset(position - m_Content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && m_Inertia && dt > 0)
        {
            // Blends towards the measured speed: at a dt of 0.02 a fifth of the difference is
            // closed per frame, so holding still before the release lets the velocity fade. The dt
            // test above prevents a division by zero.
            var newVelocity = (m_Content!.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        // Comparing with the last report also catches moves and resizes made by other code, not
        // just by the handlers.
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || m_Content!.anchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
    }

    private void UpdatePrevData()
    {
        _prevPosition = m_Content != null ? m_Content.anchoredPosition : Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    /// <summary>
    /// Overshoot shrinks the handle: view 100, content 400 and overshoot 20 give (100 - 20) / 400 =
    /// 0.2 instead of 0.25. The value is set without notifying; otherwise the hooked listener would
    /// write the bar's clamped value back and snap an overshoot to the edge.
    /// </summary>
    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar != null && m_HorizontalScrollbar.IsAlive)
        {
            m_HorizontalScrollbar.size = _contentBounds.width > 0 ? MathUtil.Clamp01((_viewBounds.width - MathF.Abs(offset.X)) / _contentBounds.width) : 1;
            m_HorizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar != null && m_VerticalScrollbar.IsAlive)
        {
            m_VerticalScrollbar.size = _contentBounds.height > 0 ? MathUtil.Clamp01((_viewBounds.height - MathF.Abs(offset.Y)) / _contentBounds.height) : 1;
            m_VerticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    [NotSerialized]
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    [NotSerialized]
    public float horizontalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(0); }
        set => SetNormalizedPosition(value, 0);
    }

    [NotSerialized]
    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(1); }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// The share of the hidden length that lies before the view's min edge: content from -50 to 250
    /// in a view from 0 to 100 gives 50 / 200 = 0.25. Overshoot gives results outside 0..1. With
    /// nothing hidden it answers 0 or 1 and so avoids dividing by zero.
    /// </summary>
    private float Normalized(int axis)
    {
        float cs = Get(_contentBounds.size, axis), vs = Get(_viewBounds.size, axis);
        float cmin = Get(_contentBounds.min, axis), vmin = Get(_viewBounds.min, axis);
        if (cs <= vs) return vmin > cmin ? 1 : 0;
        return (vmin - cmin) / (cs - vs);
    }

    /// <summary>
    /// The inverse of Normalized: view min 0, 200 hidden and value 0.25 put the content's min at
    /// -50. The value is not clamped. A shift of 0.01 or less is ignored; a larger one also clears
    /// that axis's velocity, so the glide does not carry the content off its target.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (!Ready) return;
        UpdateBounds();
        float hidden = Get(_contentBounds.size, axis) - Get(_viewBounds.size, axis);
        float target = Get(_viewBounds.min, axis) - value * hidden;
        float shift = target - Get(_contentBounds.min, axis);
        var p = m_Content!.anchoredPosition;
        if (MathF.Abs(shift) > 0.01f)
        {
            Set(ref p, axis, Get(p, axis) + shift);
            m_Content.anchoredPosition = p;
            _velocity = axis == 0 ? new Vector2(0, _velocity.Y) : new Vector2(_velocity.X, 0);
            UpdateBounds();
        }
    }

    /// <summary>The view and content rects in the view's space; content smaller than the view counts as the view's size.</summary>
    protected void UpdateBounds()
    {
        var view = viewRect;
        _viewBounds = view.rect;
        if (m_Content == null || !m_Content.IsAlive) { _contentBounds = default; return; }
        var r = m_Content.rect;
        // The left matrix applies first: content to world, then world to view. Min and Max below
        // put the corners back in order when a negative scale swaps them.
        var m = m_Content.localToWorldMatrix * view.worldToLocalMatrix;
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(r.max, m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        _contentBounds = MathUtil.CoverBounds(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y), _viewBounds, m_Content.pivot);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must go back to cover the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_MovementType == MovementType.Unrestricted) return offset;
        // In a view from 0 to 100, content from -20 to 180 moved by 30 starts at 10, so the offset
        // is -10. As the bounds are at least the view's size, a gap can open on one side only,
        // which is why else-if is enough.
        var min = _contentBounds.min + delta;
        var max = _contentBounds.max + delta;
        if (m_Horizontal)
        {
            if (min.X > _viewBounds.xMin) offset.X = _viewBounds.xMin - min.X;
            else if (max.X < _viewBounds.xMax) offset.X = _viewBounds.xMax - max.X;
        }
        if (m_Vertical)
        {
            if (max.Y < _viewBounds.yMax) offset.Y = _viewBounds.yMax - max.Y;
            else if (min.Y > _viewBounds.yMin) offset.Y = _viewBounds.yMin - min.Y;
        }
        return offset;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }
}
