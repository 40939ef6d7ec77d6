using Client.Library.Binding;
using Client.Library.Res;
using Engine;

namespace Client.Library;

/// <summary>One loaded bundle with the groups that hold it.</summary>
[LuaType]
public sealed class CachedBundleInfo : ModuleGroups
{
    public CachedBundleInfo(AssetBundle bundle, string moduleName, bool keepPermanet)
    {
        this.bundle = bundle;
        IsPermanet = keepPermanet;
        addModule(moduleName);
    }

    [LuaCallable] public AssetBundle bundle { get; }

    [LuaCallable] public IReadOnlyList<string> moduleNames => Names;

    [LuaCallable] public bool KeepPermanet => Permanent;

    /// <summary>Turns the permanent flag on; false leaves a permanent entry permanent.</summary>
    [LuaCallable]
    public bool IsPermanet
    {
        set => Permanent = value;
    }

    [LuaCallable] public void addModule(string name) => Add(name);
    [LuaCallable] public void removeModule(string name) => Remove(name);
    [LuaCallable] public bool belongModule(string name) => Holds(name);
}
