using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// The screens' toggle: the button's input rules (module busy flag, real-time debounce with stamps
/// of its own class, the distance test), a check object shown while on and a graphic faded in,
/// a group that keeps at most one on, and change callbacks with the toggle's index and group.
/// </summary>
[LuaType]
[RegisterComponent]
public class ToggleOstrel : Selectable, ISubmitHandler
{
    [LuaType(Name = "ToggleClickDelegate")] public delegate void ClickDelegate(SceneObject sender);
    [LuaType] public delegate void OnTogDelegate(bool isOn, int index, ToggleGroupOstrel? group);

    [LuaCallable] public ClickDelegate? onTogClick;
    [LuaCallable] public OnTogDelegate? onTogChange;
    [LuaCallable] public string ClickSoundName = "sound_hint";
    public Vector2 pressPos;
    public float distance = 60;
    /// <summary>Shown while on.</summary>
    [LuaCallable] public SceneObject? check;
    /// <summary>Faded in while on.</summary>
    [LuaCallable] public Graphic? graphic;
    [Serialized] private ToggleGroupOstrel? m_Group;
    /// <summary>The click flash.</summary>
    [LuaCallable] public bool ClickAnim;
    /// <summary>A second image that flashes with the target graphic.</summary>
    [LuaCallable] public Image? SubImg;
    [Serialized] private bool m_IsOn;
    [Serialized] private int index = -1;
    private bool startClick;

    public const float Click_Interval = 0.1f;
    internal static float m_clickRunTime, m_clickDownRunTime, m_clickUpRunTime;

    private static readonly Color LabelOff = new(0.819608f, 0.752941f, 0.705882f, 1);

    private static float Now => Time.realtimeSinceStartup;

    [LuaCallable]
    public static ToggleOstrel Get(SceneObject obj) => obj.GetComponent<ToggleOstrel>() ?? obj.AddComponent<ToggleOstrel>();

    // A canvas element whose steps have nothing to do.
    [LuaCallable] public void Rebuild(int executing) { }
    [LuaCallable] public void LayoutComplete() { }
    [LuaCallable] public void GraphicUpdateComplete() { }

    /// <summary>Write: stores the group, registers with it (not leaving the previous group's list), refreshes the look.</summary>
    [LuaCallable]
    [NotSerialized]
    public ToggleGroupOstrel? group
    {
        get => m_Group;
        set
        {
            m_Group = value;
            SetToggleGroup(value, true);
            PlayEffect();
        }
    }

    [LuaCallable]
    [NotSerialized]
    public bool isOn
    {
        get => m_IsOn;
        set => Set(value);
    }

    /// <summary>The set index, else the sibling index, fixed on the first read.</summary>
    [LuaCallable]
    [NotSerialized]
    public int Index
    {
        get
        {
            if (index < 0) index = transform.GetSiblingIndex();
            return index;
        }
        set => index = value;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(m_Group, false);
        PlayEffect();
    }

    protected override void Start() => PlayEffect();

    protected override void OnDisable()
    {
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    private void SetToggleGroup(ToggleGroupOstrel? newGroup, bool setMemberValue)
    {
        var old = m_Group;
        if (m_Group != null) m_Group.UnregisterToggle(this);
        if (setMemberValue) m_Group = newGroup;
        if (newGroup != null && isActiveAndEnabled) newGroup.RegisterToggle(this);
        if (newGroup != null && newGroup != old && m_IsOn && isActiveAndEnabled) newGroup.NotifyToggleOn(this);
    }

    internal void Set(bool value)
    {
        if (value == m_IsOn) return;
        m_IsOn = value;
        if (m_Group != null && isActiveAndEnabled)
        {
            if (m_IsOn) m_Group.NotifyToggleOn(this);
            else if (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff)
            {
                m_IsOn = true;
                m_Group.NotifyToggleOn(this);
            }
        }
        PlayEffect();
        if (m_Group == null) return;
        onTogChange?.Invoke(m_IsOn, Index, m_Group);
        if (m_Group.isSetTextColor && GetComponentInChildren<Text>(true) is { } label)
            label.color = m_IsOn ? Color.white : LabelOff;
    }

    private void PlayEffect()
    {
        if (check != null && check.IsAlive && check.activeSelf != m_IsOn) check.SetActive(m_IsOn);
        if (graphic != null && graphic.IsAlive) graphic.CrossFadeAlpha(m_IsOn ? 1 : 0, 0, true);
    }

    private bool Accepting => isActiveAndEnabled && IsInteractable();

    [LuaCallable]
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!Accepting || ControlHooks.ModuleShowing()) return;
        var now = Now;
        if (now - m_clickDownRunTime < Click_Interval) return;
        m_clickDownRunTime = now;
        base.OnPointerDown(eventData);
        ControlHooks.ScaleThrough(this, 0.1f, new Vector3(0.9f, 0.9f, 1));
        pressPos = eventData.position;
    }

    [LuaCallable]
    public override void OnPointerUp(PointerEventData eventData)
    {
        if (!Accepting || startClick) return;
        startClick = true;
        TimeManager.instance.WaitForNextFrame(() => startClick = false);
        var now = Now;
        if (ControlHooks.ModuleShowing() || now - m_clickUpRunTime < Click_Interval) return;
        m_clickUpRunTime = now;
        base.OnPointerUp(eventData);
        ControlHooks.ScaleThrough(this, 0.1f, new Vector3(1.1f, 1.1f, 1), Vector3.One);
        if (onTogClick == null || !ButtonOstrel.IsClick(eventData, pressPos, distance)) return;
        // Strictly greater, unlike the button's test.
        if (!(now - m_clickRunTime > Click_Interval) || ObjectCache.Existing is { InCaching: true }) return;
        m_clickRunTime = now;
        InternalToggle();
        if (ClickAnim)
        {
            if (targetGraphic != null) DoFlashAnim(targetGraphic);
            if (SubImg != null) DoFlashAnim(SubImg);
        }
    }

    /// <summary>The submit of a toggle: no debounce.</summary>
    [LuaCallable]
    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (onTogClick == null) return;
        onTogClick(gameObject);
        ControlHooks.PlayUI(ClickSoundName);
        if (m_IsOn && m_Group != null && !m_Group.allowSwitchOff) return;
        Set(!m_IsOn);
    }

    /// <summary>The flash material brightens to 0.8 and back over 0.4 s, then the default material returns.</summary>
    private void DoFlashAnim(Graphic target)
    {
        var go = target.gameObject;
        IconData.ChangeImageMaterial(go, "SpriteClick", false, () =>
        {
            if (target.material is not Material m) return;
            var sequence = Tweens.Sequence();
            sequence.Append(Tweens.Float(0, 0.8f, 0.2f, v => m.SetFloat("_Bright", v)));
            sequence.Append(Tweens.Float(0.8f, 0, 0.2f, v => m.SetFloat("_Bright", v)));
            sequence.OnComplete(() =>
            {
                if (go.IsAlive) IconData.ChangeImageMaterial(go, "", false);
            });
        });
    }

    internal static void ResetTimestamps() => m_clickRunTime = m_clickDownRunTime = m_clickUpRunTime = 0;
}
