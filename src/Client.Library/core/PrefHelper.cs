using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// Persistent settings over the engine's preference store. Every write saves the store at once;
/// booleans are kept as the texts "True" and "False".
/// </summary>
[LuaType]
public sealed class PrefHelper : SingletonScriptable<PrefHelper>
{
    protected override void OnDestroy() { }

    [LuaCallable]
    public void saveString(string key, string val)
    {
        Prefs.SetString(key, val ?? "");
        Prefs.Save();
    }

    /// <summary>The stored text, or "" when the key is absent.</summary>
    [LuaCallable]
    public string checkString(string key) => Prefs.GetString(key, "");

    [LuaCallable]
    public void saveInt(string key, int val)
    {
        Prefs.SetInt(key, val);
        Prefs.Save();
    }

    /// <summary>The stored integer, or 0 when the key is absent.</summary>
    [LuaCallable]
    public int checkInt(string key) => Prefs.GetInt(key, 0);

    [LuaCallable]
    public void saveBool(string key, bool val) => saveString(key, val ? "True" : "False");

    /// <summary>True only for a stored "True" (any case, blanks around ignored); anything else is false.</summary>
    [LuaCallable]
    public bool checkBool(string key) => bool.TryParse(Prefs.GetString(key, "").Trim(), out var b) && b;

    [LuaCallable]
    public void DeleteKey(string key)
    {
        Prefs.DeleteKey(key);
        Prefs.Save();
    }
}
