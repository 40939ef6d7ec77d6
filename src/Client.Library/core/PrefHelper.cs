using Client.Library.Binding;
using Client.Library.Core;

namespace Client.Library;

/// <summary>
/// Persistent settings over the engine's preference store. Every write saves the store at once;
/// booleans are kept as the texts "True" and "False".
/// </summary>
[LuaType]
public sealed class PrefHelper : SingletonScriptable<PrefHelper>
{
    /// <summary>The store written through.</summary>
    public static IPrefStore Store { get; set; } = new MemoryPrefStore();

    protected override void OnDestroy() { }

    [LuaCallable]
    public void saveString(string key, string val)
    {
        Store.SetString(key, val ?? "");
        Store.Save();
    }

    /// <summary>The stored text, or "" when the key is absent.</summary>
    [LuaCallable]
    public string checkString(string key) => Store.GetString(key, "");

    [LuaCallable]
    public void saveInt(string key, int val)
    {
        Store.SetInt(key, val);
        Store.Save();
    }

    /// <summary>The stored integer, or 0 when the key is absent.</summary>
    [LuaCallable]
    public int checkInt(string key) => Store.GetInt(key, 0);

    [LuaCallable]
    public void saveBool(string key, bool val) => saveString(key, val ? "True" : "False");

    /// <summary>True only for a stored "True" (any case, blanks around ignored).</summary>
    [LuaCallable]
    public bool checkBool(string key) => bool.TryParse(Store.GetString(key, "").Trim(), out var b) && b;

    [LuaCallable]
    public void DeleteKey(string key)
    {
        Store.DeleteKey(key);
        Store.Save();
    }
}
