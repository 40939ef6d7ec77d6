using Client.Library;
using Engine;

namespace Client.Library.Scripting;

/// <summary>
/// Where the Lua host reads script and protocol files by name: the script and protocol bundles, or a
/// plain folder (tools, tests). An unknown name gives an empty array.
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

/// <summary>The script and protocol bundles through the bundle manager; their files are enciphered.</summary>
public sealed class BundleScriptSource : IScriptSource
{
    public bool Enciphered => true;

    public byte[] loadLua(string luaName) => ResManager.instance.loadLua(luaName);

    public byte[] loadPb(string pbName) => ResManager.instance.loadPb(pbName);

    public string[] pbNames() => ResManager.instance.pbNames();
}

/// <summary>
/// Reads plain or enciphered scripts from a folder ("lua" under the built-in streaming folder unless given) and protocol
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
        if (AppPaths.ResolveInside(path, false, root) is not { } real)
        {
            Log.Error($"script file \"{name}\" lies outside the script folder; refused");
            return [];
        }
        foreach (var candidate in new[] { real, real + StoredSuffix })
        {
            if (File.Exists(candidate) && AppPaths.ResolveInside(candidate, false, root) != null) return File.ReadAllBytes(candidate);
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

/// <summary>The object cache's guards; without a cache nothing is being cached and collection is allowed.</summary>
public sealed class ObjectCacheGuard : ICollectGuard
{
    public static readonly ObjectCacheGuard Instance = new();

    public bool InCaching => ObjectCache.Existing?.InCaching ?? false;

    public bool CanGCCollect => ObjectCache.Existing?.CanGCCollect ?? true;
}
