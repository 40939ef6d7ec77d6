using Client.Library.Binding;

namespace Client.Library;

/// <summary>The start-up table "sound" and its columns.</summary>
[LuaType]
public static class SoundTbl
{
    [LuaCallable] public const string soundTblName = "sound";
    [LuaCallable] public const string sound_id = "sound_id";
    [LuaCallable] public const string sound_name = "sound_name";
}
