using Client.Library.Binding;
using Client.Library.Scripting;
using Engine;

namespace Client.Library;

/// <summary>Turns a localization key into the text of the current language.</summary>
public delegate string? LocalizeFunc(string key);

/// <summary>
/// Owns the current language and translates localization keys through the script
/// "LocalizeHelper" (its function GetLocalStr). A language change rebuilds the tables and sends
/// messages 4, 22 and 2 in that order.
/// </summary>
[LuaType]
public sealed class LocalizationHelper : SingletonScriptable<LocalizationHelper>
{
    public const string LanguageKey = "language";
    public const string ScriptName = "LocalizeHelper";
    public const string DefaultLanguage = "zh-hans";

    private string currentLanguage = "";
    private bool loaded;
    private LuaTable? scriptEnv;
    private LuaFunction? getLocalStr;

    /// <summary>The script's GetLocalStr, or nothing while it is not loaded.</summary>
    public LocalizeFunc? localizeHelper { get; private set; }

    protected override void OnDestroy() => Release();

    /// <summary>
    /// The language in force: the cached one, else the preference "language", else the
    /// configuration's "lan_" + the system language, else its "defaultLanguage" ("zh-hans").
    /// Setting a different language stores it and reloads the tables.
    /// </summary>
    [LuaCallable]
    public string Language
    {
        get
        {
            if (!string.IsNullOrEmpty(currentLanguage)) return currentLanguage;
            var config = ConfigUtil.instance;
            var lan = Prefs.GetString(LanguageKey, "");
            if (string.IsNullOrEmpty(lan)) lan = config.loadStrValue("lan_" + SystemInfo.systemLanguage, "");
            if (string.IsNullOrEmpty(lan)) lan = config.loadStrValue("defaultLanguage", DefaultLanguage) ?? "";
            currentLanguage = lan;
            return lan;
        }
        set
        {
            value ??= "";
            if (value == currentLanguage) return;
            currentLanguage = value;
            // Saved at once: the player's choice survives a crash or a killed process, not only a quit.
            Prefs.SetString(LanguageKey, value);
            Prefs.Save();
            var tables = ResTableContainer.instance;
            tables.Clear();
            MsgCenter.Broadcast(SysMsgDef.Notify_LocalizeChanged);
            tables.initTables(() => MsgCenter.Broadcast(SysMsgDef.Notify_LanguageChanged));
        }
    }

    /// <summary>Loads "LocalizeHelper.lua" into an environment of its own, once until <see cref="Clear"/>.</summary>
    [LuaCallable]
    public void init()
    {
        if (loaded) return;
        loaded = true;
        LuaEnvironment.Load(ref scriptEnv, this, ScriptName, ScriptName);
        if (scriptEnv?.RawGet("GetLocalStr") is not LuaFunction fn) return;
        getLocalStr = fn;
        // A failing call has been logged by the VM; the key then stands for itself, as it does
        // once the VM that held the function is gone.
        localizeHelper = key => fn.IsAlive && fn.Call<string, string?>(key, out var text) ? text : key;
    }

    /// <summary>The text of the key in the current language; the key itself while no script translates.</summary>
    [LuaCallable]
    public string? getStr(string key) => localizeHelper is { } f ? f(key) : key;

    [LuaCallable]
    public string getTblStr(string key) => key;

    /// <summary>Forgets the script, its function and the cached language.</summary>
    [LuaCallable]
    public override void Clear()
    {
        Release();
        currentLanguage = "";
    }

    private void Release()
    {
        loaded = false;
        localizeHelper = null;
        getLocalStr?.Dispose();
        getLocalStr = null;
        LuaEnvironment.Release(ref scriptEnv);
    }
}
