namespace Engine;

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> none may be on.</summary>
public class ToggleGroup : Behaviour
{
    [Serialized] private bool m_AllowSwitchOff;

    private readonly List<Toggle> m_Toggles = [];

    [NotSerialized]
    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    public IReadOnlyList<Toggle> toggles => m_Toggles;

    /// <summary>Turns every other toggle off because <paramref name="toggle"/> turned on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (toggle == null || !m_Toggles.Contains(toggle))
            throw new ArgumentException($"Toggle {toggle} is not part of ToggleGroup {this}");
        foreach (var t in m_Toggles.ToArray())
        {
            if (t == toggle) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public void RegisterToggle(Toggle toggle)
    {
        if (!m_Toggles.Contains(toggle)) m_Toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => m_Toggles.Remove(toggle);

    public bool AnyTogglesOn() => m_Toggles.Exists(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => m_Toggles.Where(t => t.isOn);

    public Toggle? GetFirstActiveToggle() => m_Toggles.Find(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = m_AllowSwitchOff;
        m_AllowSwitchOff = true;
        foreach (var t in m_Toggles.ToArray())
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        m_AllowSwitchOff = old;
    }

    /// <summary>Turns a toggle on when none is on and switching off is not allowed.</summary>
    public void EnsureValidState()
    {
        if (!m_AllowSwitchOff && !AnyTogglesOn() && m_Toggles.Count > 0) m_Toggles[0].isOn = true;
    }
}
