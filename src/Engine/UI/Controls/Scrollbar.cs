/*
 * Turns a 0..1 value into handle anchors, and pointer positions back into a value. Presses and
 * drags reach the value property through UpdateDrag, script writes end in the same Set, and Set
 * redraws and notifies only if the stepped value changed. m_Value keeps the raw number, while
 * readers of value get it rounded to a step.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A handle of <see cref="size"/> (a fraction of the track) at <see cref="value"/> (0..1) along one
/// direction, optionally stepped; dragging the handle or pressing the track moves it.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [Serialized] private RectTransform? m_HandleRect;
    [Serialized] private Direction m_Direction = Direction.LeftToRight;
    [Serialized] private float m_Value;
    [Serialized] private float m_Size = 0.2f;
    [Serialized] private int m_NumberOfSteps;

    [NotSerialized] public UIEvent<float> onValueChanged { get; set; } = new();

    /// <summary>
    /// The pointer's distance from the handle's centre at the press, zero after a press on the bare
    /// track; UpdateDrag subtracts it so a grabbed handle does not jump.
    /// </summary>
    private Vector2 _offset;

    [NotSerialized]
    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    [NotSerialized]
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    [NotSerialized]
    public float size { get => m_Size; set { m_Size = MathUtil.Clamp01(value); UpdateVisuals(); } }
    /// <summary>
    /// Both 0 and 1 mean no stepping. The direct UpdateVisuals call is needed because Set compares
    /// values already rounded to the new step count and can return early.
    /// </summary>
    [NotSerialized]
    public int numberOfSteps { get => m_NumberOfSteps; set { m_NumberOfSteps = Math.Clamp(value, 0, 11); Set(m_Value); UpdateVisuals(); } }

    [NotSerialized]
    public float value
    {
        get
        {
            var v = m_Value;
            // Five steps give 0, 0.25, 0.5, 0.75 and 1: a raw 0.4 becomes round(1.6) / 4 = 0.5.
            if (m_NumberOfSteps > 1) v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return v;
        }
        set => Set(value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool sendCallback = true)
    {
        // Stepped values are compared: with five steps, going from a raw 0.30 to 0.35 stores the
        // number but stays at 0.25, so nothing is redrawn or raised. NaN is stored as 0.
        var before = value;
        m_Value = float.IsNaN(input) ? 0 : MathUtil.Clamp01(input);
        if (before == value) return;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (m_HandleRect == null || !m_HandleRect.IsAlive) return;
        // The handle travels only the part of the track it does not cover. Size 0.2 and value 0.25
        // give a movement of 0.2: anchors 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float movement = MathUtil.Clamp01(value) * (1 - m_Size);
        float lo = Reversed ? 1 - movement - m_Size : movement;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (Axis == 0) { min.X = lo; max.X = lo + m_Size; }
        else { min.Y = lo; max.Y = lo + m_Size; }
        m_HandleRect.anchorMin = min;
        m_HandleRect.anchorMax = max;
    }

    private RectTransform? Track => m_HandleRect?.parent as RectTransform;

    private void UpdateDrag(PointerEventData e)
    {
        var track = Track;
        if (track == null) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.position, e.pressEventCamera, out var local);
        var r = track.rect;
        var centre = local - _offset - r.min;
        float total = Axis == 0 ? r.width : r.height;
        // Inverts UpdateVisuals: on a track 200 long with size 0.2, len is 160, and a centre at
        // 100 gives (100 - 20) / 160 = 0.5. A full-size handle or an empty track leaves no travel,
        // so the value stays as it is.
        float len = total * (1 - m_Size);
        if (len <= 0) return;
        float t = MathUtil.Clamp01(((Axis == 0 ? centre.X : centre.Y) - total * m_Size / 2) / len);
        value = Reversed ? 1 - t : t;
    }

    private bool MayDrag(PointerEventData e) => isActiveAndEnabled && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        if (m_HandleRect != null && RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.position, eventData.pressEventCamera))
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.position, eventData.pressEventCamera, out var local);
            _offset = local - m_HandleRect.rect.center;
        }
        else
        {
            // A press on the track jumps the handle's centre there.
            UpdateDrag(eventData);
        }
    }

    /// <summary>
    /// Nothing to start here: OnPointerDown has already recorded _offset.
    /// </summary>
    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
