namespace Engine;

/// <summary>
/// Assets shipped with the application, looked up by a path without extension
/// ("Prefabs/start", "UnzipHint"). They are files under <see cref="Root"/> whose name is the path
/// plus an extension that tells the asset type (".template.json" for object templates; ".json",
/// ".txt", ".bytes", ".xml" for text assets; more through <see cref="RegisterLoader{T}"/>).
/// Entries set in memory take the place of files (tests, tools). A loaded asset is kept, so
/// each path gives the same object until <see cref="Unload"/>.
/// </summary>
public static class BuiltinResources
{
    private sealed record Loader(Type Type, string Extension, Func<string, byte[], object?> Load);

    private static readonly object Gate = new();
    private static readonly List<Loader> Loaders = [];
    private static readonly Dictionary<string, List<object>> Overrides = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, Type), object> Loaded = [];
    private static string? _root;

    static BuiltinResources()
    {
        RegisterLoader(".template.json", (name, bytes) => ObjectTemplate.Parse(name, new TextAsset(name, bytes).text));
        foreach (var ext in new[] { ".json", ".txt", ".bytes", ".xml" })
            RegisterLoader(ext, (name, bytes) => new TextAsset(name, bytes));
    }

    /// <summary>The folder of the built-in files: "Resources" beside the program unless set.</summary>
    public static string Root
    {
        get { lock (Gate) return _root ??= Path.Combine(AppContext.BaseDirectory, "Resources"); }
        set { lock (Gate) { _root = value; Loaded.Clear(); } }
    }

    /// <summary>Resolves template asset names as built-in paths.</summary>
    public static IAssetResolver Resolver { get; } = new BuiltinResolver();

    /// <summary>Teaches the store a file kind: files ending in the extension load as T.</summary>
    public static void RegisterLoader<T>(string extension, Func<string, byte[], T?> load) where T : class
    {
        lock (Gate)
        {
            Loaders.RemoveAll(l => l.Type == typeof(T) && l.Extension == extension);
            // Longer extensions first, so ".template.json" is tried before ".json".
            Loaders.Add(new Loader(typeof(T), extension, (n, b) => load(n, b)));
            Loaders.Sort((a, b) => b.Extension.Length.CompareTo(a.Extension.Length));
        }
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>The asset at the path of the type (or a subtype), or null when there is none.</summary>
    public static object? Load(string path, Type type)
    {
        var key = Normalise(path);
        if (key == null)
        {
            Log.Error($"Built-in resource path '{path}' is not a relative path inside the resources");
            return null;
        }
        lock (Gate)
        {
            if (Overrides.TryGetValue(key, out var set))
            {
                var hit = set.FindLast(type.IsInstanceOfType);
                if (hit != null) return hit;
            }
            if (Loaded.TryGetValue((key, type), out var cached) && (cached is not EngineObject eo || eo.IsAlive)) return cached;
            foreach (var loader in Loaders)
            {
                if (!type.IsAssignableFrom(loader.Type)) continue;
                var file = Path.Combine(Root, key + loader.Extension);
                if (!File.Exists(file)) continue;
                object? asset;
                try { asset = loader.Load(AssetName(key), File.ReadAllBytes(file)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or TemplateFormatException)
                {
                    Log.Error($"Built-in resource '{key}' could not be read: {e.Message}");
                    continue;
                }
                if (asset == null) continue;
                Loaded[(key, type)] = asset;
                return asset;
            }
            return null;
        }
    }

    /// <summary>Adds or replaces an entry in memory; it wins over a file of the same path and type.</summary>
    public static void Set(string path, object asset)
    {
        var key = Normalise(path) ?? throw new ArgumentException($"'{path}' is not a relative resource path", nameof(path));
        lock (Gate)
        {
            if (!Overrides.TryGetValue(key, out var set)) Overrides[key] = set = [];
            set.RemoveAll(a => a.GetType() == asset.GetType());
            set.Add(asset);
        }
    }

    /// <summary>Drops the in-memory entries of a path, so its file shows again.</summary>
    public static bool Remove(string path)
    {
        var key = Normalise(path);
        lock (Gate) return key != null && Overrides.Remove(key);
    }

    /// <summary>Drops every in-memory entry.</summary>
    public static void ClearOverrides()
    {
        lock (Gate) Overrides.Clear();
    }

    /// <summary>Forgets loaded files, so the next load reads them again.</summary>
    public static void Unload()
    {
        lock (Gate) Loaded.Clear();
    }

    private static string AssetName(string key) => key[(key.LastIndexOf('/') + 1)..];

    /// <summary>"a/b" form, or null for a path that is empty, rooted or climbs out of the folder.</summary>
    internal static string? Normalise(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || p.Contains(':') || p.Contains('\0')) return null;
        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(s => s is "." or "..")) return null;
        return string.Join('/', parts);
    }

    private sealed class BuiltinResolver : IAssetResolver
    {
        public object? Resolve(string name, Type type) => Load(name, type);
    }
}
