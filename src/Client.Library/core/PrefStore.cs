namespace Client.Library.Core;

/// <summary>The preference store that <see cref="PrefHelper"/> writes through.</summary>
public interface IPrefStore
{
    bool HasKey(string key);
    string GetString(string key, string def);
    void SetString(string key, string value);
    int GetInt(string key, int def);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    /// <summary>Makes every write so far durable.</summary>
    void Save();
}

/// <summary>A store that lives only as long as the process.</summary>
public sealed class MemoryPrefStore : IPrefStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public string GetString(string key, string def) => _values.TryGetValue(key, out var v) && v is string s ? s : def;
    public void SetString(string key, string value) => _values[key] = value;
    public int GetInt(string key, int def) => _values.TryGetValue(key, out var v) && v is int i ? i : def;
    public void SetInt(string key, int value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void Save() { }
}
