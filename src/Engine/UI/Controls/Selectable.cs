/*
 * Keeps pointer and selection flags, derives one visual state from them and fades the target
 * graphic to match. The event handlers change a flag and re-evaluate: currentSelectionState picks
 * the state by precedence and DoStateTransition shows it. Property setters and CanvasGroupChanged
 * take the same path. Selection itself is held by EventSystem; this code asks for it, and
 * hasSelection follows in OnSelect and OnDeselect.
 */
namespace Engine;

/// <summary>
/// Base of the interactive controls: an interactable switch, a target graphic tinted by state
/// (normal, highlighted, pressed, selected, disabled) and the pointer and selection handlers that
/// move between the states. Canvas groups above it that forbid interaction disable it too.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint, SpriteSwap, Animation }

    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    [Serialized] private Transition m_Transition = Transition.ColorTint;
    [Serialized] private ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    [Serialized] private Graphic? m_TargetGraphic;
    [Serialized] private bool m_Interactable = true;

    [NotSerialized]
    public Transition transition
    {
        get => m_Transition;
        set { if (m_Transition != value) { m_Transition = value; OnSetProperty(); } }
    }

    [NotSerialized]
    public ColorBlock colors
    {
        get => m_Colors;
        set { m_Colors = value; OnSetProperty(); }
    }

    [NotSerialized]
    public Graphic? targetGraphic
    {
        get => m_TargetGraphic;
        set { m_TargetGraphic = value; OnSetProperty(); }
    }

    [NotSerialized]
    public virtual bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            // The flag is stored before the selection is dropped, so if that leads to OnDeselect,
            // the state evaluated there is already Disabled.
            if (!value && EventSystem.currentSelectedGameObject == gameObject) EventSystem.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    /// <summary>The image target graphic, when it is one.</summary>
    [NotSerialized]
    public Image? image
    {
        get => m_TargetGraphic as Image;
        // Goes through targetGraphic so that the new image takes the current state's tint.
        set => targetGraphic = value;
    }

    /// <summary>
    /// These record input even while the control is not interactable, so the matching state can
    /// appear as soon as interaction is allowed again.
    /// </summary>
    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    /// <summary>Interactable and not held back by a canvas group above.</summary>
    public virtual bool IsInteractable() => m_Interactable && CanvasGroup.AllowsInteraction(gameObject);

    /// <summary>
    /// The order is the precedence: a control that is pressed, selected and hovered shows Pressed,
    /// and keeps showing it if the pointer leaves while still held down.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void Awake()
    {
        // An assigned graphic wins; one on the same object is looked up only when the field is
        // null.
        m_TargetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>
    /// Instant, so the control does not visibly fade in from the colour it had before.
    /// </summary>
    protected internal override void OnEnable() => DoStateTransition(currentSelectionState, true);

    protected internal override void OnDisable()
    {
        // The matching up, exit or deselect event may not arrive while disabled, so stale flags
        // would otherwise survive until the next enable. Normal is passed outright because
        // currentSelectionState could answer Disabled.
        isPointerDown = isPointerInside = hasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    protected void OnSetProperty() => DoStateTransition(currentSelectionState, false);

    /// <summary>Shows a state: with a colour tint, fades the target graphic to that state's colour.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (m_TargetGraphic == null || !m_TargetGraphic.IsAlive) return;
        // Transitions other than ColorTint get plain white, which removes an earlier tint. The
        // multiplier belongs to the switch result alone and does not touch that white.
        var tint = m_Transition != Transition.ColorTint ? Color.white : state switch
        {
            SelectionState.Highlighted => m_Colors.highlightedColor,
            SelectionState.Pressed => m_Colors.pressedColor,
            SelectionState.Selected => m_Colors.selectedColor,
            SelectionState.Disabled => m_Colors.disabledColor,
            _ => m_Colors.normalColor,
        } * m_Colors.colorMultiplier;
        m_TargetGraphic.CrossFadeColor(tint, instant ? 0 : m_Colors.fadeDuration, true, true);
    }

    /// <summary>Shows the current state again (after an outside change).</summary>
    protected void EvaluateAndTransitionToSelectionState() => DoStateTransition(currentSelectionState, false);

    /// <summary>
    /// AllowsInteraction may now answer differently. An inactive control is skipped, since OnEnable
    /// evaluates the state afresh.
    /// </summary>
    internal void CanvasGroupChanged()
    {
        if (isActiveAndEnabled) EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Selects only when allowed and not already selected. The pressed flag below is set in
        // either case, because currentSelectionState checks interactability first.
        if (IsInteractable() && EventSystem.currentSelectedGameObject != gameObject) EventSystem.SetSelectedGameObject(gameObject);
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>
    /// There is no interactable check, so a control switched off in the middle of a press still has
    /// its pressed flag cleared on release.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Makes this the selected object.</summary>
    public virtual void Select()
    {
        if (IsInteractable()) EventSystem.SetSelectedGameObject(gameObject);
    }

    public bool IsPressed() => isActiveAndEnabled && isPointerDown;

    /// <summary>
    /// Wider than the Highlighted state: selection is not considered, so a selected control under
    /// the pointer counts too.
    /// </summary>
    public bool IsHighlighted() => isActiveAndEnabled && isPointerInside && !isPointerDown && IsInteractable();
}
