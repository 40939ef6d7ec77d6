using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>Every folder, file name and preference key of the resource system.</summary>
[LuaType]
public static class ResourceSettings
{
    [LuaCallable] public const string SINGLE_BUILD_DIR_CONF = "single_build_directory.txt";
    [LuaCallable] public const string ASSET_MAPPING_CONF = "asset_mapping.txt";
    [LuaCallable] public const string FILEINFO_CONF = "fileInfos.txt";
    [LuaCallable] public const string RESTABLE_NAME = "resTable";
    [LuaCallable] public const string CONFIG_NAME = "config";
    [LuaCallable] public const string HINTINFO_NAME = "UnzipHint";
    [LuaCallable] public const string LINE_SPERATOR = "\r\n";
    [LuaCallable] public const string PRODUCT_PATH_SOURCES = "Sources/Product";

    /// <summary>Resources always come from bundles.</summary>
    [LuaCallable] public static bool LoadFromBundle => true;

    private const string GlobalConfFormat = "{0}/GlobalConfig";
    private static string _platform = "Android";

    /// <summary>
    /// The platform name of the resource folders and the manifest bundle; "Android" by default (the
    /// desktop player plays the phone's content). An empty name or one that is not a plain folder name is refused.
    /// Scripts read it only: it moves every resource folder.
    /// </summary>
    [LuaCallable(ReadOnly = true)]
    public static string Platform
    {
        get => _platform;
        set
        {
            if (string.IsNullOrWhiteSpace(value) || value.IndexOfAny(['/', '\\']) >= 0 || value is "." or ".." || value.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
                throw new ArgumentException("the platform needs a plain folder name", nameof(value));
            _platform = value;
        }
    }

    /// <summary>The platform name of a running platform (the engine's names of its players and editors); null for one without.</summary>
    [LuaCallable]
    public static string? GetPlatform(string runtimePlatform) => runtimePlatform switch
    {
        "OSXPlayer" or "OSXEditor" => "OSX",
        "WindowsPlayer" or "WindowsEditor" => "Windows",
        "IPhonePlayer" => "iOS",
        "Android" => "Android",
        "WebGLPlayer" => "WebGL",
        _ => null,
    };

    [LuaCallable] public static string ResRoot => Path.Combine(AppPaths.persistentDataPath, Platform);
    [LuaCallable] public static string ResUnzipPath => ResRoot;
    [LuaCallable] public static string LocalResPath => AppPaths.streamingAssetsPath + "/";
    [LuaCallable] public static string DownloadPath => Path.Combine(AppPaths.persistentDataPath, "download");
    [LuaCallable] public static string BackUpdatePath => Path.Combine(AppPaths.persistentDataPath, "backdownload");
    [LuaCallable] public static string ManifestFilePath => Path.Combine(ResRoot, Platform);
    [LuaCallable] public static string LocalManifestFilePath => Path.Combine(LocalResPath, Platform);

    [LuaCallable] public static string GetBundlePath(string name) => Path.Combine(ResRoot, name);
    [LuaCallable] public static string GetLocalBundlePath(string name) => Path.Combine(LocalResPath, name);

    [LuaCallable] public static string SourcesGlobalConf => string.Format(GlobalConfFormat, PRODUCT_PATH_SOURCES);
    [LuaCallable] public static string AssetsGlobalConf => SourcesGlobalConf;
    [LuaCallable] public static string SourcesAssetMappingConf => string.Format("{0}/{1}", SourcesGlobalConf, ASSET_MAPPING_CONF);
    [LuaCallable] public static string SourcesSingleBuildDirConf => string.Format("{0}/{1}", SourcesGlobalConf, SINGLE_BUILD_DIR_CONF);
    [LuaCallable] public static string AssetsSingleBuildDirConf => string.Format("{0}/{1}", AssetsGlobalConf, SINGLE_BUILD_DIR_CONF);
    [LuaCallable] public static string FileInfoConf => FILEINFO_CONF;

    /// <summary>The part after the last "/", or the whole text.</summary>
    [LuaCallable]
    public static string fileName(string fullPath) => fullPath[(fullPath.LastIndexOf('/') + 1)..];

    [LuaCallable] public static string versionKey => "resVersion";
    [LuaCallable] public static string updatedKey(string version) => "updated_" + version;
    [LuaCallable] public static string unzipUpdateKey(string version) => "unzipupdate_" + version;
    [LuaCallable] public static string backUpdateKey(string installVersion) => "backUpdated_" + installVersion;
    [LuaCallable] public static string unzipBackUpdateKey(string installVersion) => "unzipbackupdate_" + installVersion;
    [LuaCallable] public static string hasBackUpdated(string installVersion) => "hasBackUpdated_" + installVersion;
    [LuaCallable] public static string LocalResKey(string installVersion) => "LocalBundleRes_" + installVersion;

    /// <summary>
    /// True for a bundle name that stays inside the resource folders: relative, "/"-separated,
    /// no empty, "." or ".." segment. Names come from the mapping file and the scripts.
    /// </summary>
    internal static bool IsSafeBundleName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains(':') || name.StartsWith('/')) return false;
        foreach (var seg in name.Split('/'))
            if (seg is "" or "." or "..") return false;
        return AppPaths.IsUnder(GetBundlePath(name), ResRoot) && AppPaths.IsUnder(GetLocalBundlePath(name), LocalResPath);
    }
}
