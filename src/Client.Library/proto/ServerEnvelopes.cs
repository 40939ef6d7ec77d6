/*
 * Defines the two envelopes of a game-server reply, success and error, and the cached values both
 * can carry. HttpResp keeps its payload as bytes, so the envelope is decoded first and the inner
 * record in a second step. The two number their shared members differently (version is 3 in one, 6
 * in the other), so bytes of one must not be decoded as the other.
 */
using Client.Library.Binding;
using ProtoBuf;

namespace Client.Library;

/// <summary>The success envelope of every game-server reply.</summary>
[ProtoContract]
public class HttpResp
{
    [ProtoMember(1, IsRequired = true)] public byte[]? resp;
    [ProtoMember(2, IsRequired = true)] public List<DataItem> datas = new();
    [ProtoMember(3, IsRequired = true)] public long version;
    [ProtoMember(4, IsRequired = true)] public long serverTime;
    [ProtoMember(5, IsRequired = true)] public long sysTblVersion;
}

/// <summary>The error envelope of a game-server reply; sent in clear.</summary>
[ProtoContract]
public class ExceptionDesp
{
    public const int Action_ShowError = 1;
    public const int Action_Logout = 2;
    public const int Action_Quit = 3;
    public const int Action_ReturnHome = 4;
    public const int Action_WrongUnionAuthority = 5;
    public const int Action_CloseUnionModule = 6;
    public const int Action_Relaunch = 7;

    [ProtoMember(1, IsRequired = true)] public int code;
    /// <summary>
    /// A plain int, so a number outside the Action_ constants decodes without error; 0 matches none
    /// of them.
    /// </summary>
    [ProtoMember(2, IsRequired = true)] public int action;
    [ProtoMember(3, IsRequired = true)] public string? desp;
    [ProtoMember(4, IsRequired = true)] public long serverTime;
    [ProtoMember(5, IsRequired = true)] public long sysTblVersion;
    [ProtoMember(6, IsRequired = true)] public long version;
    [ProtoMember(7, IsRequired = true)] public List<DataItem> datas = new();
}

/// <summary>One cached value pushed by the server.</summary>
[ProtoContract]
public class DataItem
{
    [ProtoMember(1, IsRequired = true)] public string? key;
    [ProtoMember(2, IsRequired = true)] public byte[]? data;
    /// <summary>
    /// Update is 0, the same value an absent member leaves; IsRequired still writes it, as 18 00.
    /// </summary>
    [ProtoMember(3, IsRequired = true)] public int opType;
    [ProtoMember(4, IsRequired = true)] public long version;
}

/// <summary>The operations of a <see cref="DataItem"/>.</summary>
[LuaType]
public static class OpType
{
    [LuaCallable] public const int opType_Update = 0;
    [LuaCallable] public const int opType_Add = 1;
    [LuaCallable] public const int opType_Remove = 2;
}
