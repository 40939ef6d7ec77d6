using Client.Library.Binding;

namespace Client.Library;

/// <summary>Per-language texts of the update screens and of the framework's own dialogs.</summary>
[LuaType]
public sealed class LanHintItem
{
    [LuaCallable] public string lan = "";
    [LuaCallable] public string textWhenUnzip = "";
    [LuaCallable] public string textWhenFinished = "";
    [LuaCallable] public string textDownload = "";
    [LuaCallable] public string textDownloadFinished = "";
    [LuaCallable] public string textDownloadUnzip = "";
    [LuaCallable] public string textDownloadUnzipFinished = "";
    [LuaCallable] public string CheckResource = "";
    [LuaCallable] public string Hint = "";
    [LuaCallable] public string QuitGame = "";
    [LuaCallable] public string sure = "";
    [LuaCallable] public string cancel = "";
    [LuaCallable] public string netError = "";
    [LuaCallable] public string netErrorDesp = "";
    [LuaCallable] public string retry = "";
    [LuaCallable] public string updatefromStoreHint = "";
    [LuaCallable] public string updatefromDownloadHint = "";
    [LuaCallable] public string updateContent = "";

    /// <summary>True when one comma-separated part of <see cref="lan"/> is exactly the language.</summary>
    [LuaCallable]
    public bool hasLan(string language)
    {
        if (string.IsNullOrEmpty(lan)) return false;
        foreach (var part in lan.Split(','))
            if (part == language) return true;
        return false;
    }
}

/// <summary>The built-in "UnzipHint" resource: the package's resource version and the hint texts.</summary>
public sealed class UnzipHint
{
    public string version = "";
    public List<LanHintItem> desp = [];

    private static readonly System.Text.Json.JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>Parses the JSON text; null (and a logged error) when it is missing or not valid.</summary>
    public static UnzipHint? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Engine.Log.Error("UnzipHint is missing or empty");
            return null;
        }
        try
        {
            var hint = System.Text.Json.JsonSerializer.Deserialize<UnzipHint>(json, Options);
            if (hint != null)
            {
                hint.version ??= "";
                hint.desp = hint.desp?.Where(d => d != null).ToList() ?? [];
            }
            return hint;
        }
        catch (System.Text.Json.JsonException e)
        {
            Engine.Log.Error("UnzipHint is not valid JSON: " + e.Message);
            return null;
        }
    }
}
