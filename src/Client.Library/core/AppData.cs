using Client.Library.Binding;

namespace Client.Library;

/// <summary>The data and table versions the server sends with every reply, and the logged-in flag.</summary>
[LuaType]
public sealed class AppData : SingletonBehaviour<AppData>
{
    [LuaCallable] public long Version { get; set; }
    [LuaCallable] public long SysTblVersion { get; set; }
    [LuaCallable] public bool IsLogined { get; set; }

    protected override void AfterAwake()
    {
        Version = 0;
        IsLogined = false;
    }

    [LuaCallable]
    public void init() { }

    [LuaCallable]
    public override void Clear()
    {
        Version = 0;
        SysTblVersion = 0;
    }

    /// <summary>Announces a server-pushed value (message 21); null bytes announce nothing.</summary>
    [LuaCallable]
    public void updateValue(string key, byte[]? val, int opType, long version)
    {
        if (val == null) return;
        MsgCenter.Broadcast(SysMsgDef.Notify_UpdateCacheValue, new UpdateDataParam(key, val, opType, version));
    }
}

/// <summary>Payload of message 21: one server-pushed cached value.</summary>
[LuaType]
public sealed class UpdateDataParam(string key, byte[] val, int opType, long version)
{
    [LuaCallable] public string key = key;
    [LuaCallable] public byte[] val = val;
    [LuaCallable] public int opType = opType;
    [LuaCallable] public long version = version;
}

/// <summary>An item id with its version; kept for the scripts' records.</summary>
public sealed class ItemVersion(string itemId, long version)
{
    public string itemId = itemId;
    public long version = version;
}
