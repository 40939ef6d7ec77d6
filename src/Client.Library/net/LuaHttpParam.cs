using Client.Library.Binding;

namespace Client.Library;

/// <summary>A byte array in a holder: a script's serialized request, or the reply bytes handed back.</summary>
[LuaType]
public sealed class LuaHttpParam
{
    [LuaCallable] public byte[]? bytes;

    [LuaCallable]
    public static LuaHttpParam CreateHttpParam(byte[]? bytes) => new() { bytes = bytes };

    [LuaCallable]
    public static LuaHttpParam CreateHttpParam() => new();
}
