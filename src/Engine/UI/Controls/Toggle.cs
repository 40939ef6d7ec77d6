/*
 * Flips a boolean on left click or submit and shows it through a graphic's alpha. Both inputs go
 * through InternalToggle to the isOn setter and Set, where the group settles the final value
 * before the graphic and listeners get it. Enabling registers the toggle with its group and
 * disabling unregisters it.
 */
namespace Engine;

/// <summary>
/// An on/off selectable: a click or submit flips <see cref="isOn"/>; the <see cref="graphic"/>
/// (a check mark) shows while on. In a <see cref="ToggleGroup"/> at most one is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None, Fade }

    public ToggleTransition toggleTransition = ToggleTransition.Fade;

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? graphic;

    [Serialized] private ToggleGroup? m_Group;

    [Serialized] private bool m_IsOn;

    [NotSerialized] public UIEvent<bool> onValueChanged { get; set; } = new();

    [NotSerialized]
    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    [NotSerialized]
    public bool isOn
    {
        get => m_IsOn;
        set => Set(value);
    }

    /// <summary>Sets the state without calling <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(m_Group, false);
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        // Leaves the group's list but keeps m_Group, so OnEnable can register there again.
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    protected internal override void Start() => PlayEffect(true);

    private void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        m_Group?.UnregisterToggle(this);
        if (setMemberValue) m_Group = newGroup;
        if (newGroup != null && isActiveAndEnabled) newGroup.RegisterToggle(this);
        // Must follow RegisterToggle, as NotifyToggleOn throws for a toggle outside the list.
        if (newGroup != null && m_IsOn && isActiveAndEnabled) newGroup.NotifyToggleOn(this);
    }

    private void Set(bool value, bool sendCallback = true)
    {
        if (m_IsOn == value) return;
        // Stored before the group is told: the others switch off through this same method and
        // would turn back on if they found no toggle on.
        m_IsOn = value;
        if (m_Group != null && isActiveAndEnabled)
        {
            // Switching off the only lit toggle while allowSwitchOff is false finds none on, so
            // m_IsOn returns to true and listeners are still called, with true.
            if (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff))
            {
                m_IsOn = true;
                m_Group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback) onValueChanged.Invoke(m_IsOn);
    }

    private void PlayEffect(bool instant)
    {
        if (graphic == null || !graphic.IsAlive) return;
        // Ignores the time scale, so the 0.1 second fade also runs at scale zero.
        graphic.CrossFadeAlpha(m_IsOn ? 1 : 0, instant ? 0 : 0.1f, true);
    }

    private void InternalToggle()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}
