using Client.Library.Binding;

namespace Client.Library;

/// <summary>The message bus ids. There is no 9 or 10.</summary>
[LuaType]
public static class SysMsgDef
{
    [LuaCallable] public const int Notify_Base = 0;
    /// <summary>Reloads the configuration; payload: an optional <see cref="ActionDelegate"/> run after it.</summary>
    [LuaCallable] public const int Notify_ConfigChanged = 1;
    [LuaCallable] public const int Notify_LanguageChanged = 2;
    [LuaCallable] public const int Notify_ResTableChanged = 3;
    [LuaCallable] public const int Notify_LocalizeChanged = 4;
    [LuaCallable] public const int Notify_SingleDataChanged = 5;
    [LuaCallable] public const int Notify_SessionExpired = 6;
    [LuaCallable] public const int Notify_ItemDataChanged = 7;
    [LuaCallable] public const int Notify_ResouceChanged = 8;
    /// <summary>Payload: [progress 0..1 (float), hint record].</summary>
    [LuaCallable] public const int Notify_ShowUnZipLocal = 11;
    /// <summary>Payload: [progress 0..1 (float), hint record].</summary>
    [LuaCallable] public const int Notify_ShowUnZip = 12;
    /// <summary>Payload: [bytes done (long), bytes in all (long), hint record].</summary>
    [LuaCallable] public const int Notify_ShowDown = 13;
    /// <summary>Payload: [hint record].</summary>
    [LuaCallable] public const int Notify_CheckResource = 14;
    /// <summary>Payload: the resource version text in force.</summary>
    [LuaCallable] public const int Notify_Version = 15;
    /// <summary>Payload: the hint record of the current language.</summary>
    [LuaCallable] public const int Notify_Hint = 16;
    [LuaCallable] public const int Notify_ReturnHome = 17;
    [LuaCallable] public const int Notify_RecordOnline = 18;
    [LuaCallable] public const int Notify_WrongUnionAuthority = 19;
    [LuaCallable] public const int Notify_Reload = 20;
    /// <summary>Payload: an update of a server-pushed cached value.</summary>
    [LuaCallable] public const int Notify_UpdateCacheValue = 21;
    /// <summary>Payload: the whole table file record.</summary>
    [LuaCallable] public const int Notify_UpdateResTable = 22;
    [LuaCallable] public const int Notify_ReLaunch = 23;
}
