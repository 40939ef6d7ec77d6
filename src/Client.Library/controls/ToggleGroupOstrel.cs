/*
 * Holds the list of toggles that exclude one another. ToggleOstrel registers itself when enabled
 * and leaves when disabled, so lookups and switching pass over disabled ones. Its Set calls back
 * into NotifyToggleOn, which sets the others off through Set again.
 */
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>Keeps at most one of its <see cref="ToggleOstrel"/>s on and can tint their labels.</summary>
[LuaType]
[RegisterComponent]
public class ToggleGroupOstrel : Behaviour
{
    [Serialized] private bool m_AllowSwitchOff;
    private readonly List<ToggleOstrel> m_Toggles = [];
    /// <summary>Tint the toggle labels: white when on.</summary>
    [LuaCallable] public bool isSetTextColor;

    [LuaCallable]
    [NotSerialized]
    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    private static ArgumentException NotMember(object? toggle, ToggleGroupOstrel group) =>
        new(string.Format("Toggle {0} is not part of ToggleGroup {1}", toggle, group));

    [LuaCallable]
    public void NotifyToggleOn(ToggleOstrel toggle)
    {
        if (toggle == null || !m_Toggles.Contains(toggle)) throw NotMember(toggle, this);
        // Iterates a copy, since Set runs change callbacks that may register or unregister
        // toggles.
        foreach (var t in m_Toggles.ToArray())
            if (t != toggle) t.Set(false);
    }

    [LuaCallable]
    public void SetToggleOn(int index)
    {
        var toggle = GetToggleByIndex(index) ?? throw NotMember(null, this);
        // Throws for a non-member. If switching off is disallowed, a toggle already on puts itself
        // back on here; it goes off when Set(true) below notifies again.
        NotifyToggleOn(toggle);
        toggle.Set(true);
    }

    [LuaCallable]
    public void RegisterToggle(ToggleOstrel toggle)
    {
        if (!m_Toggles.Contains(toggle)) m_Toggles.Add(toggle);
    }

    [LuaCallable]
    public void UnregisterToggle(ToggleOstrel toggle) => m_Toggles.Remove(toggle);

    [LuaCallable]
    public bool AnyTogglesOn() => m_Toggles.Exists(t => t.isOn);

    [LuaCallable]
    public List<ToggleOstrel> ActiveToggles() => m_Toggles.FindAll(t => t.isOn);

    [LuaCallable]
    public ToggleOstrel? GetActiveToggles() => m_Toggles.Find(t => t.isOn);

    [LuaCallable]
    public ToggleOstrel? GetToggleByIndex(int index) => m_Toggles.Find(t => t.Index == index);

    [LuaCallable]
    public void SetAllTogglesOff()
    {
        bool old = m_AllowSwitchOff;
        // Raised for the loop, or Set would turn the last toggle back on.
        m_AllowSwitchOff = true;
        foreach (var t in m_Toggles.ToArray()) t.Set(false);
        m_AllowSwitchOff = old;
    }
}
