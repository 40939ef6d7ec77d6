/*
 * Passes the engine's click, press and release callbacks on to onClick and onPress, after the base
 * trigger has handled them and unless no handler is set or the same kind was delivered too
 * recently.
 */
using Engine;

namespace Client.Library;

/// <summary>A light click and press forwarder on the engine's event trigger: a real-time debounce, nothing else.</summary>
[RegisterComponent]
public class ButtonEventTriggerListener : EventTrigger
{
    public delegate void ClickDelegate(SceneObject sender);
    public delegate void PressDelegate(SceneObject sender, bool pressed);

    public ClickDelegate? onClick;
    public PressDelegate? onPress;
    public string ClickSoundName = "sound_hint";
    public const float Click_Interval = 0.1f;
    /// <summary>
    /// Static, so a delivered click on one object also holds back clicks on others; separate stamps
    /// keep a press from blocking its own release.
    /// </summary>
    internal static float m_clickRunTime, m_clickDownRunTime, m_clickUpRunTime;

    private static float Now => Time.realtimeSinceStartup;

    public static ButtonEventTriggerListener Get(SceneObject obj) =>
        obj.GetComponent<ButtonEventTriggerListener>() ?? obj.AddComponent<ButtonEventTriggerListener>();

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        var now = Now;
        // Only delivery moves the stamp: after a click at 5.00, one at 5.06 is dropped, yet one at
        // 5.12 passes.
        if (onClick == null || !(now - m_clickRunTime > Click_Interval)) return;
        m_clickRunTime = now;
        onClick(gameObject);
        ControlHooks.PlayUI(ClickSoundName);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        var now = Now;
        if (onPress == null || !(now - m_clickDownRunTime > Click_Interval)) return;
        m_clickDownRunTime = now;
        onPress(gameObject, true);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        var now = Now;
        // Measured from the last delivered release, so one can arrive though its press was
        // dropped.
        if (onPress == null || !(now - m_clickUpRunTime > Click_Interval)) return;
        m_clickUpRunTime = now;
        onPress(gameObject, false);
    }
}
