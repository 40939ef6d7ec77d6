using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// The screens' button. Ignores input while a module opens; debounces presses, releases and clicks
/// on real time with stamps shared by every button; tells a click from a drag by the press-to-release
/// distance; bounces its scale and plays a click sound. A button that turns non-interactable turns gray.
/// </summary>
[LuaType]
[RegisterComponent]
public class ButtonOstrel : Selectable, ISubmitHandler
{
    [LuaType] public delegate void ClickDelegate(SceneObject sender);
    [LuaType] public delegate void PressDelegate(SceneObject sender, bool pressed);

    [LuaCallable] public ClickDelegate? onClick;
    [LuaCallable] public PressDelegate? onPress;
    [LuaCallable] public string ClickSoundName = "sound_hint";
    public Vector2 pressPos;
    /// <summary>Largest press-to-release distance of a click.</summary>
    public float distance = 60;
    [LuaCallable] public bool ClickAnim = true;
    [Serialized] private bool gray;

    public const float Click_Interval = 0.1f;
    internal static float m_clickRunTime, m_clickDownRunTime, m_clickUpRunTime;

    private Vector3 initScale = Vector3.One;
    private bool startClick;

    private static float Now => Time.realtimeSinceStartup;

    /// <summary>The object's button, added when missing.</summary>
    [LuaCallable]
    public static ButtonOstrel Get(SceneObject obj) => obj.GetComponent<ButtonOstrel>() ?? obj.AddComponent<ButtonOstrel>();

    protected override void Awake()
    {
        base.Awake();
        initScale = transform.localScale;
    }

    [LuaCallable]
    public void SetInitScale(float x, float y)
    {
        if (x != initScale.X || y != initScale.Y) initScale = new Vector3(x, y, 1);
    }

    [LuaCallable]
    public void StopRunningClickAnim() => ReleasedLook();

    /// <summary>A skeleton target back to its plain shader (never the shared default's); others bounce back to size.</summary>
    private void ReleasedLook()
    {
        if (targetGraphic is SkeletonGraphic skeleton)
        {
            if (skeleton.materialForRendering is { } m && m != SkeletonGraphic.DefaultMaterial) m.shader = BuiltinShaders.Skeleton;
        }
        else if (ClickAnim) ControlHooks.ScaleThrough(this, 0.1f, initScale * 1.1f, initScale);
    }

    [LuaCallable]
    [NotSerialized]
    public bool Gray
    {
        get => gray;
        set
        {
            if (gray == value) return;
            gray = value;
            transition = value ? Transition.None : Transition.ColorTint;
            if (targetGraphic != null) IconData.ChangeImageMaterial(targetGraphic.gameObject, value ? "SpriteGray" : "", false);
        }
    }

    [LuaCallable]
    [NotSerialized]
    public override bool interactable
    {
        get => base.interactable;
        set
        {
            if (base.interactable == value) return;
            Gray = !value;
            base.interactable = value;
        }
    }

    private bool Accepting => isActiveAndEnabled && IsInteractable();

    [LuaCallable]
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!Accepting || ControlHooks.ModuleShowing()) return;
        var now = Now;
        if (now - m_clickDownRunTime < Click_Interval) return;
        base.OnPointerDown(eventData);
        // A skeleton target shows its pressed look through its material's shader; others shrink.
        if (targetGraphic is SkeletonGraphic skeleton)
        {
            if (skeleton.material is Material m) m.shader = BuiltinShaders.SkeletonClick;
        }
        else if (ClickAnim) ControlHooks.ScaleThrough(this, 0.1f, initScale * 0.9f);
        if (onPress != null && now - m_clickDownRunTime >= Click_Interval)
        {
            m_clickDownRunTime = now;
            onPress(gameObject, true);
        }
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
        base.OnPointerUp(eventData);
        ReleasedLook();
        if (onPress != null && now - m_clickUpRunTime >= Click_Interval)
        {
            m_clickUpRunTime = now;
            onPress(gameObject, false);
        }
        if (onClick == null) return;
        if (!IsClick(eventData, pressPos, distance)) return;
        if (now - m_clickRunTime < Click_Interval || ObjectCache.Existing is { InCaching: true }) return;
        m_clickRunTime = now;
        onClick(gameObject);
        ControlHooks.PlayUI(ClickSoundName);
    }

    /// <summary>Not dragging and within the distance, or within 5 pixels whatever the drag.</summary>
    internal static bool IsClick(PointerEventData e, Vector2 pressPos, float distance)
    {
        var d = Vector2.Distance(e.position, pressPos);
        return (!e.dragging && d < distance) || d < 5;
    }

    /// <summary>Shows the pressed tint for one fade duration; raises no click.</summary>
    [LuaCallable]
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!Accepting) return;
        DoStateTransition(SelectionState.Pressed, true);
        StartTask(FinishSubmit());
    }

    private IEnumerator<object?> FinishSubmit()
    {
        var end = Time.unscaledTime + colors.fadeDuration;
        while (Time.unscaledTime < end) yield return null;
        DoStateTransition(currentSelectionState, false);
    }

    internal static void ResetTimestamps() => m_clickRunTime = m_clickDownRunTime = m_clickUpRunTime = 0;
}
