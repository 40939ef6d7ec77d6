using Client.Library.Binding;
using Engine;

namespace Client.Library.Res;

/// <summary>
/// The module-group rules shared by cached assets and loaded bundles: the set of groups that hold
/// an entry, a permanent flag that only ever turns on, and the real time a group was last added.
/// </summary>
public abstract class ModuleGroups
{
    private readonly List<string> _names = [];
    private bool _permanent;

    /// <summary>Real seconds since start when a group was last added.</summary>
    [LuaCallable] public float timeStamp { get; protected set; }

    protected IReadOnlyList<string> Names => _names;

    protected bool Permanent
    {
        get => _permanent;
        set => _permanent |= value;
    }

    /// <summary>Stamps the time and adds the group (a group held already only refreshes the stamp).</summary>
    protected void Add(string name)
    {
        timeStamp = Time.realtimeSinceStartup;
        if (name != null && !_names.Contains(name)) _names.Add(name);
    }

    protected void Remove(string name) => _names.Remove(name);

    protected bool Holds(string name) => _names.Contains(name);

    /// <summary>No group holds it and it is not permanent.</summary>
    [LuaCallable] public bool canClear => _names.Count == 0 && !_permanent;

    /// <summary>The group names joined with ",", or "" when none.</summary>
    [LuaCallable] public string modules() => string.Join(",", _names).Trim(',');
}
