using Client.Library.Binding;

namespace Client.Library;

/// <summary>The start-up table "Constant" and its columns.</summary>
[LuaType]
public static class ConstantTbl
{
    [LuaCallable] public const string tblName = "Constant";
    [LuaCallable] public const string name = "name";
    [LuaCallable] public const string val = "val";
}
