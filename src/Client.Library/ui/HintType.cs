using Client.Library.Binding;

namespace Client.Library.UI;

/// <summary>Toast kinds; any kind other than <see cref="HintType_Hint"/> shows as a warning.</summary>
[LuaType]
public static class HintType
{
    [LuaCallable] public const int HintType_Hint = 0;
    [LuaCallable] public const int HintType_Warning = 1;
    [LuaCallable] public const int HintType_Error = 2;
}
