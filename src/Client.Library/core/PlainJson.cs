using System.Text.Json;

namespace Client.Library.Core;

/// <summary>
/// Reads JSON into plain values: whole numbers as int when they fit in 32 bits (else long),
/// other numbers as double, booleans, strings, lists and string-keyed maps.
/// </summary>
internal static class PlainJson
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The members of a JSON object; throws <see cref="JsonException"/> for bad text or a non-object.</summary>
    public static Dictionary<string, object?> ParseObject(string text)
    {
        using var doc = JsonDocument.Parse(text, Options);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the top level is " + doc.RootElement.ValueKind + ", not an object");
        return ToMap(doc.RootElement);
    }

    /// <summary>The value of any JSON text; throws <see cref="JsonException"/> for bad text.</summary>
    public static object? ParseValue(string text)
    {
        using var doc = JsonDocument.Parse(text, Options);
        return ToValue(doc.RootElement);
    }

    private static Dictionary<string, object?> ToMap(JsonElement e)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject()) map[p.Name] = ToValue(p.Value);
        return map;
    }

    private static object? ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => ToMap(e),
        JsonValueKind.Array => e.EnumerateArray().Select(ToValue).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => Number(e),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    // Boxed on each branch: a conditional expression would widen them all to double.
    private static object Number(JsonElement e)
    {
        if (e.TryGetInt32(out var i)) return i;
        if (e.TryGetInt64(out var l)) return l;
        return e.GetDouble();
    }
}
