using System.Collections;
using Client.Library.Binding;
using Client.Library.Res;
using Engine;

namespace Client.Library;

/// <summary>
/// The asset-bundle manager: the platform manifest, the mapping from asset names to paths and
/// bundles, loading bundles with their dependencies (resource root first, then the built-in
/// folder, then a download from the bundle base URL), the groups that hold each bundle, and the
/// script and protocol bundles.
/// </summary>
[LuaType]
public sealed class ResManager : SingletonBehaviour<ResManager>
{
    internal const string GlobalGroup = "GlobalRes";
    internal const string ScriptGroup = "scriptcore";

    private readonly Dictionary<string, CachedBundleInfo> _haveLoadedBundleDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _bundleMappingDict = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string[]> _bundleDependencyInfoCaches = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _loadingBundles = new(StringComparer.Ordinal);
    private string[] _singleBuildBundleDirs = [];
    private AssetBundleManifest? _manifest;
    private AssetBundle? _manifestBundle;
    private AssetBundle? _luaBundle, _pbBundle;
    private string _downBundlePath = "";
    private bool _initRunning;

    /// <summary>Seconds since a bundle's last group after which the timed clearing may unload it.</summary>
    internal float canClearSince = 180f;

    [LuaCallable] public bool Initialized { get; private set; }

    /// <summary>The bundle base URL; a value without a trailing "/" gets one.</summary>
    [LuaCallable]
    public string DownBundlePath
    {
        get => _downBundlePath;
        set => _downBundlePath = string.IsNullOrEmpty(value) || value.EndsWith('/') ? value ?? "" : value + "/";
    }

    [LuaCallable]
    public float CanClearSince
    {
        get => canClearSince;
        set => canClearSince = value;
    }

    internal IReadOnlyDictionary<string, CachedBundleInfo> LoadedBundles => _haveLoadedBundleDict;

    /// <summary>Task: the manifest, then the global configuration bundle and its two mapping files; once until <see cref="Clear"/>.</summary>
    [LuaCallable]
    public IEnumerator Init()
    {
        while (_initRunning) yield return null;
        if (Initialized) yield break;
        _initRunning = true;
        try
        {
            var path = File.Exists(ResourceSettings.ManifestFilePath) ? ResourceSettings.ManifestFilePath : ResourceSettings.LocalManifestFilePath;
            Log.Info("Loading manifest:" + path);
            var create = AssetBundle.LoadFromFileAsync(path);
            yield return create;
            _manifestBundle = create.assetBundle;
            if (_manifestBundle == null) yield break;
            var request = _manifestBundle.LoadAssetAsync(AssetBundleManifest.AssetName, typeof(AssetBundleManifest));
            yield return request;
            _manifest = request.asset as AssetBundleManifest;
            if (_manifest == null)
            {
                Log.Error("the manifest bundle " + path + " holds no dependency manifest");
                yield break;
            }
            yield return LoadBundle(ResourceSettings.SourcesGlobalConf, GlobalGroup, true, ReadMappings);
            Initialized = true;
        }
        finally
        {
            _initRunning = false;
        }
    }

    private void ReadMappings(AssetBundle? global)
    {
        if (global == null) return;
        var single = LoadAsset<TextAsset>(global, ResourceSettings.SourcesSingleBuildDirConf);
        if (single != null)
            _singleBuildBundleDirs = single.text.Split('\n').Select(s => s.Trim()).Where(s => s.Length > 0).ToArray();
        var mapping = LoadAsset<TextAsset>(global, ResourceSettings.SourcesAssetMappingConf);
        if (mapping != null) SetAssetMapping(mapping.text);
    }

    /// <summary>Lines split at CR LF only; the first line of a name wins (names compared without case).</summary>
    internal void SetAssetMapping(string text)
    {
        _bundleMappingDict.Clear();
        foreach (var line in text.Split(ResourceSettings.LINE_SPERATOR))
        {
            if (line.Length == 0) continue;
            var fields = line.Split(',');
            if (fields.Length < 2) continue;
            _bundleMappingDict.TryAdd(fields[0], fields[1]);
        }
    }

    internal void SetSingleBuildDirs(params string[] dirs) => _singleBuildBundleDirs = dirs;

    /// <summary>An asset of a bundle by its path "Sources/Product/.../name.ext" (the short name is the last segment up to its last ".").</summary>
    internal static T? LoadAsset<T>(AssetBundle? bundle, string assetPath) where T : EngineObject
    {
        var last = assetPath[(assetPath.LastIndexOf('/') + 1)..];
        if (!last.Contains('.'))
        {
            Log.Error("LoadAsset路径错误,应该形如Sources/Product/.../xx.prefab，一定要有扩展名!");
            return null;
        }
        return bundle?.LoadAsset<T>(last[..last.LastIndexOf('.')]);
    }

    [LuaCallable]
    public string AssetPathByAssetName(string assetName) =>
        assetName != null && _bundleMappingDict.TryGetValue(assetName, out var path) ? path : "";

    /// <summary>The bundle of an asset: a folder path is its own bundle, a file under a single-build folder too, else its folder.</summary>
    [LuaCallable]
    public string BundlePathByAssetName(string assetName)
    {
        var path = AssetPathByAssetName(assetName);
        if (!path.Contains('.')) return path;
        foreach (var dir in _singleBuildBundleDirs)
            if (path.StartsWith(dir, StringComparison.Ordinal)) return path;
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[..slash];
    }

    private string[] Dependencies(string bundleName)
    {
        if (_bundleDependencyInfoCaches.TryGetValue(bundleName, out var deps)) return deps;
        if (_manifest == null) return [];
        deps = _manifest.GetAllDependencies(bundleName);
        _bundleDependencyInfoCaches[bundleName] = deps;
        return deps;
    }

    /// <summary>Task: loads the bundle after all its dependencies, tags each with the group, then calls back with the bundle or with null.</summary>
    [LuaCallable]
    public IEnumerator LoadBundle(string bundleName, string moduleName, bool keepPermanet = false, Action<AssetBundle?>? onComplete = null)
    {
        bundleName = (bundleName ?? "").ToLowerInvariant();
        var names = new List<string>();
        if (ResourceSettings.IsSafeBundleName(bundleName))
        {
            names.AddRange(Dependencies(bundleName).Select(d => d.ToLowerInvariant()).Where(ResourceSettings.IsSafeBundleName));
            names.Add(bundleName);
        }
        else if (bundleName.Length == 0) Log.Error("LoadBundle: no bundle name (the asset maps to no bundle)");
        else Log.Error("refused the bundle name [" + bundleName + "]: it leaves the resource folders");

        var counter = 0;
        foreach (var name in names)
        {
            if (_haveLoadedBundleDict.TryGetValue(name, out var loaded))
            {
                Tag(loaded, moduleName, keepPermanet);
                counter++;
                continue;
            }
            if (_loadingBundles.Contains(name))
            {
                while (_loadingBundles.Contains(name)) yield return null;
                if (_haveLoadedBundleDict.TryGetValue(name, out loaded)) Tag(loaded, moduleName, keepPermanet);
                counter++;
                continue;
            }
            _loadingBundles.Add(name);
            var resPath = ResourceSettings.GetBundlePath(name);
            var path = File.Exists(resPath) ? resPath : ResourceSettings.GetLocalBundlePath(name);
            var create = AssetBundle.LoadFromFileAsync(path);
            yield return create;
            if (create.assetBundle is { } bundle)
            {
                _haveLoadedBundleDict[name] = new CachedBundleInfo(bundle, moduleName, keepPermanet);
                _loadingBundles.Remove(name);
                counter++;
            }
            else if (_downBundlePath.Length > 0)
            {
                var firstAttemptOver = false;
                var bundleFile = name;
                StartTask(Download(_downBundlePath + name, resPath, got =>
                {
                    _haveLoadedBundleDict[bundleFile] = new CachedBundleInfo(got, moduleName, keepPermanet);
                    _loadingBundles.Remove(bundleFile);
                    counter++;
                }, () => firstAttemptOver = true, () =>
                {
                    _loadingBundles.Remove(bundleFile);
                    counter++;
                }));
                while (!firstAttemptOver) yield return null;
                yield return null;
            }
            else
            {
                counter++;
                Debuger.Log("bundle下载地址有误,请检查", LogLevel.Error);
                _loadingBundles.Remove(name);
            }
        }
        while (counter < names.Count) yield return null;
        CheckLoadFinished(bundleName, onComplete);
    }

    private static void Tag(CachedBundleInfo info, string moduleName, bool keepPermanet)
    {
        info.addModule(moduleName);
        info.IsPermanet = keepPermanet;
    }

    private void CheckLoadFinished(string bundleName, Action<AssetBundle?>? onComplete)
    {
        if (_haveLoadedBundleDict.TryGetValue(bundleName, out var info))
        {
            onComplete?.Invoke(info.bundle);
            return;
        }
        Log.Format(LogChannel.Error, "load bundle failed! bundle not exist! bundle name:[{0}]", bundleName);
        onComplete?.Invoke(null);
    }

    /// <summary>Task: GETs a bundle, hands it over, then saves its bytes; a failed transfer starts a new task one frame
    /// later; a transfer whose bytes are no bundle ends the download (the same bytes would come again).</summary>
    /// <remarks>Not offered to scripts: its URL and save path would let a script write any file.</remarks>
    public IEnumerator DownloadBundle(string url, string savePath, Action<AssetBundle> onLoadEnd) => Download(url, savePath, onLoadEnd, null, null);

    private IEnumerator Download(string url, string savePath, Action<AssetBundle> onLoadEnd, Action? onAttemptEnd, Action? onNotABundle)
    {
        // The body goes to a file as it arrives, under the download cap, and is read back once whole.
        var part = Path.Combine(AppPaths.temporaryCachePath, "bundle-" + Guid.NewGuid().ToString("N") + ".part");
        var request = WebRequest.Download(url, part);
        try
        {
            yield return request;
            var ok = request.error == null && request.responseCode is >= 200 and < 300;
            byte[] bytes = [];
            string? readError = null;
            if (ok)
            {
                try { bytes = File.ReadAllBytes(part); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { readError = e.Message; }
            }
            ok &= readError == null;
            var bundle = ok ? AssetBundle.LoadFromMemory(bytes) : null;
            onAttemptEnd?.Invoke();
            if (bundle == null && ok)
            {
                Log.Error("bundle download failed: " + url + " (the bytes received are not a bundle)");
                onNotABundle?.Invoke();
                yield break;
            }
            if (bundle == null)
            {
                Log.Error("bundle download failed: " + url + " (" + (request.error ?? readError ?? "status " + request.responseCode) + ")");
                yield return null;
                StartTask(Download(url, savePath, onLoadEnd, null, onNotABundle));
                yield break;
            }
            onLoadEnd(bundle);
            if (bytes.Length == 0) yield break;
            try
            {
                var folder = Path.GetDirectoryName(savePath);
                if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("创建目标目录失败：" + e.Message);
                yield break;
            }
            try { File.WriteAllBytes(savePath, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("bundle not saved: " + savePath + " (" + e.Message + ")");
            }
        }
        finally
        {
            request.Dispose();
            try { File.Delete(part); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("download file not removed: " + e.Message); }
        }
    }

    /// <summary>Task: the script bundle and then the protocol bundle, kept permanently under <c>scriptcore</c>.</summary>
    [LuaCallable]
    public IEnumerator InitLoadLua()
    {
        yield return LoadBundle(BundlePathByAssetName("lua"), ScriptGroup, true, b => _luaBundle = b);
        yield return LoadBundle(BundlePathByAssetName("pb"), ScriptGroup, true, b => _pbBundle = b);
    }

    /// <summary>The still enciphered bytes of a script by its mapping name; empty when not mapped or missing.</summary>
    [LuaCallable]
    public byte[] loadLua(string luaName) => ReadText(_luaBundle, luaName);

    [LuaCallable]
    public byte[] loadPb(string pbName) => ReadText(_pbBundle, pbName);

    private byte[] ReadText(AssetBundle? bundle, string name)
    {
        var path = AssetPathByAssetName(name);
        if (path.Length == 0) return [];
        return LoadAsset<TextAsset>(bundle, path)?.bytes ?? [];
    }

    /// <summary>The protocol files of the protocol bundle, named "x.pb".</summary>
    [LuaCallable]
    public string[] pbNames()
    {
        if (_pbBundle == null || !_pbBundle.IsAlive) return [];
        return _pbBundle.GetAllAssetNames()
            .Where(n => n.EndsWith(".pb.bytes", StringComparison.Ordinal))
            .Select(n => n.Replace('\\', '/'))
            .Select(n => n[(n.LastIndexOf('/') + 1)..])
            .Select(n => n[..^6])
            .ToArray();
    }

    /// <summary>Unloads every bundle and the manifest with their objects and forgets the mapping; the base URL and single-build list stay.</summary>
    [LuaCallable]
    public override void Clear()
    {
        Initialized = false;
        foreach (var info in _haveLoadedBundleDict.Values) info.bundle.Unload(true);
        _manifestBundle?.Unload(true);
        _manifestBundle = null;
        _manifest = null;
        _luaBundle = _pbBundle = null;
        _haveLoadedBundleDict.Clear();
        _bundleMappingDict.Clear();
        _bundleDependencyInfoCaches.Clear();
    }

    // ----- unloading (used by the object cache's clearing rules) -----

    [LuaCallable] public int bundleCount() => _haveLoadedBundleDict.Count;

    /// <summary>Adds the group (and the permanent choice) to the bundle and every bundle it depends on, where loaded.</summary>
    [LuaCallable]
    public void refreshBundleModule(string bundleName, string moduleName, bool keepPermanet = false)
    {
        bundleName = (bundleName ?? "").ToLowerInvariant();
        foreach (var name in Dependencies(bundleName).Select(d => d.ToLowerInvariant()).Append(bundleName))
            if (_haveLoadedBundleDict.TryGetValue(name, out var info)) Tag(info, moduleName, keepPermanet);
    }

    /// <summary>Removes the group from every loaded bundle; with <paramref name="clearCached"/> unloads those that became clearable.</summary>
    [LuaCallable]
    public void UnloadBundleInModule(string moduleName, bool clearCached)
    {
        var freed = new List<string>();
        foreach (var (name, info) in _haveLoadedBundleDict)
        {
            if (!info.belongModule(moduleName)) continue;
            info.removeModule(moduleName);
            if (clearCached && info.canClear) freed.Add(name);
        }
        doClearBundles(freed);
    }

    /// <summary>Unloads every clearable bundle.</summary>
    [LuaCallable]
    public void clearUselessBundle() =>
        doClearBundles(_haveLoadedBundleDict.Where(kv => kv.Value.canClear).Select(kv => kv.Key).ToList());

    /// <summary>Unloads those of the names that are loaded, clearable and whose last group is older than <see cref="CanClearSince"/>.</summary>
    [LuaCallable]
    public void ClearUselessBundles(IEnumerable<string> bundleNames)
    {
        var now = Time.realtimeSinceStartup;
        doClearBundles(bundleNames.Distinct().Where(n => _haveLoadedBundleDict.TryGetValue(n, out var info)
            && info.canClear && now - info.timeStamp > canClearSince).ToList());
    }

    internal void doClearBundles(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            if (!_haveLoadedBundleDict.Remove(name, out var info)) continue;
            if (ReferenceEquals(info.bundle, _luaBundle)) _luaBundle = null;
            if (ReferenceEquals(info.bundle, _pbBundle)) _pbBundle = null;
            info.bundle.Unload(true);
        }
    }
}
