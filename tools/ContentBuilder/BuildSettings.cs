using System.Text.Json;

namespace ContentBuilder;

/// <summary>Layout of a content tree; read from a JSON settings file, every member optional.</summary>
public sealed class BuildSettings
{
    /// <summary>Name of the manifest bundle.</summary>
    public string Platform { get; set; } = "Android";

    /// <summary>Folders (paths from the source root) whose every file is a bundle of its own.</summary>
    public List<string> SingleBuildDirectories { get; set; } = [];

    /// <summary>The folder of the Lua scripts, mapped under the name "lua".</summary>
    public string ScriptFolder { get; set; } = "Sources/Product/Lua";

    /// <summary>The folder of the .proto files, mapped under the name "pb".</summary>
    public string ProtoFolder { get; set; } = "Sources/Product/Pb";

    /// <summary>Short name of the table file, stored enciphered.</summary>
    public string TableName { get; set; } = "resTable";

    /// <summary>
    /// The folder of the tables kept as text (one ".tsv" file per table, named after it); together
    /// they become the table file, in the table folder's bundle.
    /// </summary>
    public string TableFolder { get; set; } = "Sources/Product/Tables";

    /// <summary>The data key (Base64 in JSON); normally given apart, in a key file or on the command line.</summary>
    public byte[]? DataKey { get; set; }

    /// <summary>
    /// Settings written into the "config" asset at build time (the handshake's pass phrase and
    /// salt, shared with the server); kept in the key file, never in the content tree.
    /// </summary>
    public Dictionary<string, string>? ConfigValues { get; set; }

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static BuildSettings Load(string path) =>
        JsonSerializer.Deserialize<BuildSettings>(File.ReadAllText(path), Json) ?? new BuildSettings();
}
