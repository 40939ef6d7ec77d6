using Client.Library.Binding;
using ProtoBuf;

namespace Client.Library;

/// <summary>The table file: every table of the game, in file order.</summary>
[ProtoContract]
[LuaType]
public class ResRoot
{
    /// <summary>The table names, in the order of <see cref="files"/>.</summary>
    [ProtoMember(1, IsRequired = true)]
    [LuaCallable(ReadOnly = true)] public List<string> fileNames = [];

    [ProtoMember(2, IsRequired = true)]
    [LuaCallable(ReadOnly = true)] public List<ResFile> files = [];
}

/// <summary>One table: its columns in order, the first being the key column.</summary>
[ProtoContract]
[LuaType]
public class ResFile
{
    [ProtoMember(1, IsRequired = true)]
    [LuaCallable(ReadOnly = true)] public List<ResItem> items = [];
}

/// <summary>One column: its name and its cells, row 0 first.</summary>
[ProtoContract]
[LuaType]
public class ResItem
{
    [ProtoMember(1, IsRequired = true)]
    [LuaCallable(ReadOnly = true)] public string key = "";

    [ProtoMember(2, IsRequired = true)]
    [LuaCallable(ReadOnly = true)] public List<string> value = [];
}
