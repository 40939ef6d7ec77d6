using Engine;

namespace StageClientLib.Scripts;

/// <summary>An authored pair of a tab button and its panel.</summary>
public sealed class TabControlEntry
{
    public SceneObject? panel;
    public Button? tab;

    public SceneObject? Panel => panel;
    public Button? Tab => tab;
}

/// <summary>Tab buttons with one visible panel: the selected tab's button is not interactable and only its panel is active.</summary>
[RegisterComponent]
public class TabControl : Behaviour
{
    public Action<TabControlEntry>? TabEntryClickCallback;
    public List<TabControlEntry> entries = [];
    // Authored with the screens; no operation reads them.
    public SceneObject? panelContainer, tabContainer, tabTemplate, panelTemplate;

    /// <summary>Wires the buttons of the entries there are now, then selects the first.</summary>
    protected override void Start()
    {
        foreach (var entry in entries)
        {
            var e = entry;
            e.tab?.onClick.AddListener(() =>
            {
                Select(e);
                TabEntryClickCallback?.Invoke(e);
            });
        }
        if (entries.Count > 0) Select(entries[0]);
    }

    /// <summary>Later entries can be selected by index but get no click handler.</summary>
    public void AddEntry(TabControlEntry entry) => entries.Add(entry);

    public void SelectTab(int tabIndex)
    {
        if (tabIndex >= 0 && tabIndex < entries.Count) Select(entries[tabIndex]);
    }

    private void Select(TabControlEntry selected)
    {
        foreach (var e in entries)
        {
            if (e.tab != null && e.tab.IsAlive) e.tab.interactable = e != selected;
            if (e.panel != null && e.panel.IsAlive) e.panel.SetActive(e == selected);
        }
    }
}
