using Engine;

namespace Client.Library.Scripting;

/// <summary>
/// Where the Lua host reads script and protocol files by name: the script and protocol bundles once
/// they are loaded, a plain folder before that. An unknown name gives an empty array.
/// </summary>
public interface IScriptSource
{
    /// <summary>True when the files are stored enciphered under the data key.</summary>
    bool Enciphered { get; }

    byte[] loadLua(string luaName);

    byte[] loadPb(string pbName);

    /// <summary>The protocol-descriptor files, named "x.pb".</summary>
    string[] pbNames();
}

/// <summary>
/// Reads scripts from a folder ("lua" under the built-in streaming folder unless given) and protocol
/// files from its sibling "pb". Names come from scripts, so a name that leads out of its folder is refused.
/// </summary>
public sealed class FolderScriptSource(string? luaFolder = null, string? pbFolder = null, bool enciphered = false) : IScriptSource
{
    private const string StoredSuffix = ".bytes";

    public bool Enciphered => enciphered;

    public string LuaFolder => luaFolder ?? Path.Combine(AppPaths.streamingAssetsPath, "lua");

    public string PbFolder => pbFolder ?? Path.Combine(AppPaths.streamingAssetsPath, "pb");

    public byte[] loadLua(string luaName) => Read(LuaFolder, luaName);

    public byte[] loadPb(string pbName) => Read(PbFolder, pbName);

    public string[] pbNames()
    {
        var folder = PbFolder;
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "*.pb" + StoredSuffix)
            .Select(path => Path.GetFileName(path)[..^StoredSuffix.Length])
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    // A bundle stores "x.lua" as "x.lua.bytes"; the folder takes either form.
    private static byte[] Read(string folder, string name)
    {
        if (string.IsNullOrEmpty(name)) return [];
        string root, path;
        try
        {
            root = Path.GetFullPath(folder);
            path = Path.GetFullPath(Path.Combine(root, name));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"script file \"{name}\": bad name refused");
            return [];
        }
        if (!AppPaths.IsUnder(path, root))
        {
            Log.Error($"script file \"{name}\" lies outside the script folder; refused");
            return [];
        }
        foreach (var candidate in new[] { path, path + StoredSuffix })
        {
            if (File.Exists(candidate)) return File.ReadAllBytes(candidate);
        }
        return [];
    }
}

/// <summary>The object cache's two guards on a forced collection of the VM.</summary>
public interface ICollectGuard
{
    /// <summary>Assets are being cached: a collection now would lengthen the loading.</summary>
    bool InCaching { get; }

    /// <summary>The cache's collection switch.</summary>
    bool CanGCCollect { get; }
}

/// <summary>Stands in while there is no object cache: collection is always allowed.</summary>
public sealed class AlwaysCollect : ICollectGuard
{
    public static readonly AlwaysCollect Instance = new();

    public bool InCaching => false;

    public bool CanGCCollect => true;
}
