using Client.Library.Binding;
using Client.Library.Res;
using Engine;

namespace Client.Library;

/// <summary>One cached asset with the groups that hold it.</summary>
[LuaType]
public sealed class ObjectCacheRec : ModuleGroups
{
    public ObjectCacheRec(EngineObject? obj, string moduleName, bool isPermanent)
    {
        this.obj = obj;
        this.isPermanent = isPermanent;
        addModuleName(moduleName);
    }

    /// <summary>The asset, or null for a name its bundle lacked.</summary>
    [LuaCallable] public EngineObject? obj { get; }

    /// <summary>Sticky: setting false on a permanent record changes nothing.</summary>
    [LuaCallable]
    public bool isPermanent
    {
        get => Permanent;
        set => Permanent = value;
    }

    [LuaCallable] public IReadOnlyList<string> ModuleNames => Names;

    [LuaCallable] public void addModuleName(string name) => Add(name);
    [LuaCallable] public void removeModule(string name) => Remove(name);
    [LuaCallable] public bool belongModule(string name) => Holds(name);

    /// <summary>The first record whose asset is alive and of exactly <paramref name="type"/>; null (logged) for no records or a type that is no asset.</summary>
    public static ObjectCacheRec? GetObjectCacheRec(List<ObjectCacheRec>? records, Type type)
    {
        if (records == null || type == null || !typeof(EngineObject).IsAssignableFrom(type))
        {
            Debuger.Log("获取资源类型错误或者没有资源", LogLevel.Error);
            return null;
        }
        foreach (var rec in records)
            if (EngineObject.Alive(rec.obj) && rec.obj!.GetType() == type) return rec;
        return null;
    }
}
