/*
 * Keeps a number within two limits and draws it through the anchors of a fill and a handle.
 * Pointer input goes the other way: UpdateDrag turns a track position into normalizedValue, whose
 * setter scales it to the limits and passes it through value to Set. Set clamps, and only a
 * changed result redraws and raises onValueChanged. Setters for limits, direction and rects redraw
 * directly, because the picture can change while the value does not.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill and a handle
/// along one direction. Pressing the track moves the value there; dragging follows the pointer
/// (keeping where the handle was grabbed).
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [Serialized] private RectTransform? m_FillRect;
    [Serialized] private RectTransform? m_HandleRect;
    [Serialized] private Direction m_Direction = Direction.LeftToRight;
    [Serialized] private float m_MinValue;
    [Serialized] private float m_MaxValue = 1;
    [Serialized] private bool m_WholeNumbers;
    [Serialized] private float m_Value;

    [NotSerialized] public UIEvent<float> onValueChanged { get; set; } = new();

    /// <summary>
    /// The grab point in the handle's local space, measured from its pivot; zero after a press
    /// outside the handle.
    /// </summary>
    private Vector2 _offset;

    [NotSerialized]
    public RectTransform? fillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }
    [NotSerialized]
    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    [NotSerialized]
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Set raises the event if the new limit forces the value to change. The redraw is needed even
    /// if it does not: 5 in 0..10 sits at 0.5, but in 0..20 at 0.25.
    /// </summary>
    [NotSerialized]
    public float minValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value); UpdateVisuals(); } }
    [NotSerialized]
    public float maxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value); UpdateVisuals(); } }
    [NotSerialized]
    public bool wholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value); UpdateVisuals(); } }

    [NotSerialized]
    public virtual float value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    [NotSerialized]
    public float normalizedValue
    {
        // Equal limits give 0 instead of a division by zero. Limits may run backwards: min 10, max
        // 0 and value 7.5 give -2.5 / -10 = 0.25.
        get => m_MinValue == m_MaxValue ? 0 : (value - m_MinValue) / (m_MaxValue - m_MinValue);
        set => this.value = m_MinValue + (m_MaxValue - m_MinValue) * MathUtil.Clamp01(value);
    }

    private int Axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    private float ClampValue(float input)
    {
        // Sorted because Math.Clamp throws when its lower bound exceeds the upper. NaN becomes the
        // lower limit. MathF.Round sends ties to the even number, so 2.5 becomes 2 and 3.5 becomes
        // 4.
        float lo = MathF.Min(m_MinValue, m_MaxValue), hi = MathF.Max(m_MinValue, m_MaxValue);
        var v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback = true)
    {
        var v = ClampValue(input);
        // Compared after clamping, so pushing further against a limit raises no more events.
        if (m_Value == v) return;
        m_Value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // A serialized value may lie outside the limits; it is brought in without notifying. Set
        // returns early when nothing changes, hence the separate redraw.
        Set(m_Value, false);
        UpdateVisuals();
    }

    /// <summary>Fill spans the track up to the value; the handle's anchors sit at the value.</summary>
    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (Reversed) n = 1 - n;
        int axis = Axis;
        if (m_FillRect != null && m_FillRect.IsAlive)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // A filled image shows the value by fillAmount, so its anchors stay stretched over the
            // whole track. Other fills are resized: 0.25 spans 0 to 0.25, or 0.75 to 1 when
            // reversed.
            if (m_FillRect.gameObject.GetComponent<Image>() is { type: Image.Type.Filled } filled)
                filled.fillAmount = normalizedValue;
            else if (Reversed) Set(ref min, axis, 1 - normalizedValue);
            else Set(ref max, axis, normalizedValue);
            m_FillRect.anchorMin = min;
            m_FillRect.anchorMax = max;
        }
        if (m_HandleRect != null && m_HandleRect.IsAlive)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Both anchors share one coordinate along the axis, so the handle sits at a point
            // there, while it stays stretched across the other axis.
            Set(ref min, axis, n);
            Set(ref max, axis, n);
            m_HandleRect.anchorMin = min;
            m_HandleRect.anchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    /// <summary>
    /// The handle's parent comes first because the handle's anchors are fractions of it; the fill's
    /// parent serves sliders without a handle. With neither, dragging does nothing.
    /// </summary>
    private RectTransform? ClickRect =>
        (m_HandleRect?.parent as RectTransform) ?? (m_FillRect?.parent as RectTransform);

    private void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var track = ClickRect;
        if (track == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, cam, out var local)) return;
        // Measured from the track's min corner, less the grab offset: on a track 200 long, a
        // pointer at 60 that grabbed 10 past the pivot gives (60 - 10) / 200 = 0.25. An empty
        // track is skipped to avoid dividing by zero.
        local -= track.rect.min;
        local -= _offset;
        var size = track.rect.size;
        float len = Axis == 0 ? size.X : size.Y;
        if (len <= 0) return;
        float t = MathUtil.Clamp01((Axis == 0 ? local.X : local.Y) / len);
        normalizedValue = Reversed ? 1 - t : t;
    }

    private bool MayDrag(PointerEventData e) => isActiveAndEnabled && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Must be cleared before UpdateDrag, which would otherwise subtract the previous grab
        // point.
        _offset = Vector2.Zero;
        var cam = eventData.pressEventCamera;
        if (m_HandleRect != null && m_HandleRect.IsAlive && RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.position, cam))
        {
            // Grabbing the handle keeps the grab point under the pointer.
            RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.position, cam, out var local);
            _offset = local;
        }
        else UpdateDrag(eventData, cam);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked on each move, so a slider that stops being interactable during a drag stops
        // following the pointer.
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
