using System.Text.Json;
using Client.Library;

namespace GameServer;

/// <summary>
/// The resource update the stand-in offers through "CheckResource" to a client whose version
/// differs from <see cref="Version"/>: the reply's bits, archives (served under the files URL by
/// name), file-list entries and faults. The content builder writes one as "update.json".
/// </summary>
public sealed class UpdateOffer
{
    public string Version { get; set; } = "";
    public int Status { get; set; } = CheckResourceStatus.update;
    public List<UpdateArchive> Archives { get; set; } = [];
    public List<UpdateArchive> BackArchives { get; set; } = [];
    public string StoreUrl { get; set; } = "";
    public long NoHintSize { get; set; } = 50L * 1024 * 1024;
    /// <summary>The bundle base URL; the server's files URL when null.</summary>
    public string? BundleUrl { get; set; }
    public List<SavedFileInfo> SavedFiles { get; set; } = [];
    public List<SavedFileInfo> BackSavedFiles { get; set; } = [];
    /// <summary>Each reply waits this long.</summary>
    public TimeSpan Delay { get; set; }
    /// <summary>Each reply is broken this way.</summary>
    public ReplyFault Fault { get; set; }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        WriteIndented = true,
    };

    public static UpdateOffer Load(string path) =>
        JsonSerializer.Deserialize<UpdateOffer>(File.ReadAllText(path), Json) ?? throw new InvalidDataException("the update file holds no offer");

    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this, Json));
}

/// <summary>One archive of an offer: its file name under the files URL and its size.</summary>
public sealed record UpdateArchive(string Name, long Size);
