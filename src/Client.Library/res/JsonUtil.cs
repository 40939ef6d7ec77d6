using System.Text.Json;
using Client.Library.Core;

namespace Client.Library;

/// <summary>JSON text to and from plain values (string-keyed dictionaries, lists, numbers, texts), and small edits of them.</summary>
public static class JsonUtil
{
    /// <summary>The value of the JSON text: objects as dictionaries, arrays as lists of values.</summary>
    public static object? Deserialize(string jsonStr) => PlainJson.ParseValue(jsonStr);

    public static string Serialize(object? obj) => JsonSerializer.Serialize(obj);

    public static Dictionary<string, object?> createDictionary() => new(StringComparer.Ordinal);

    public static void addToDictionary(Dictionary<string, object?> jsonObj, string key, object? val) => jsonObj[key] = val;

    public static object? getJsonValue(Dictionary<string, object?> jsonObj, string key) => jsonObj.TryGetValue(key, out var v) ? v : null;

    public static List<object?> createList() => [];

    public static void addToList(List<object?> jsonObj, object? val) => jsonObj.Add(val);

    /// <summary>Replaces the element at <paramref name="index"/> when 1 &lt;= index &lt; count; otherwise (index 0 too) appends.</summary>
    public static void resetListVal(List<object?> jsonObj, object? val, int index)
    {
        if (index >= 1 && index < jsonObj.Count) jsonObj[index] = val;
        else jsonObj.Add(val);
    }
}
