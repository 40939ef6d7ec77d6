/*
 * Opens bundle files and decodes their assets on demand. Each way of opening one ends in Open,
 * which parses the bytes and enters the bundle in the shared Loaded list. Name lookups turn a name
 * into an entry index through IndexOf, and Load decodes that index and caches the object. Load and
 * Resolve call each other, so one request first loads everything the asset refers to, possibly
 * from other loaded bundles. Unload takes the bundle off the list, after which its lookups find
 * nothing.
 */
namespace Engine;

/// <summary>
/// A loaded bundle: its assets in file order, decoded on first load and kept until the bundle is
/// unloaded. A bad file never throws: it logs an error and loads as null. Unloading with its
/// objects leaves every asset loaded from it not alive.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    /// <summary>
    /// Kept in load order, which is also the order Resolve searches the other bundles in.
    /// </summary>
    private static readonly List<AssetBundle> Loaded = [];

    private string _name;
    private readonly List<BundleEntry> _entries;
    /// <summary>
    /// Runs parallel to _entries, as does _decoding: slot i stays null until entry i has decoded
    /// successfully.
    /// </summary>
    private readonly EngineObject?[] _objects;
    private readonly bool[] _decoding;

    private AssetBundle(string name, List<BundleEntry> entries)
    {
        _name = name;
        _entries = entries;
        _objects = new EngineObject?[entries.Count];
        _decoding = new bool[entries.Count];
    }

    public override string name { get => _name; set => _name = value ?? ""; }

    public IReadOnlyList<BundleEntry> Entries => _entries;

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => Loaded.ToArray();

    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Unable to open archive file: {path}");
            return null;
        }
        return Open(data, path);
    }

    public static AssetBundle? LoadFromMemory(byte[] data) => data == null ? null : Open(data, "memory");

    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        // A missing file becomes null here and is logged only when the request completes; read
        // exceptions also surface there, not on the worker.
        var read = Task.Run(() => File.Exists(path) ? File.ReadAllBytes(path) : null);
        return new AssetBundleCreateRequest(read, path);
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data) =>
        new(Task.FromResult<byte[]?>(data), "memory");

    /// <summary>
    /// The entries' payloads are slices of data, so the array stays in use for later decoding and
    /// must not be changed by the caller.
    /// </summary>
    internal static AssetBundle? Open(byte[] data, string source)
    {
        (string Name, List<BundleEntry> Entries) parsed;
        try { parsed = BundleFormat.Read(data); }
        catch (BundleFormatException e)
        {
            Log.Error($"Failed to read data for the AssetBundle '{source}': {e.Message}");
            return null;
        }
        // The name is stored inside the file, so a clash shows only after parsing. The comparison
        // is case-sensitive and ignores the source path.
        if (Loaded.Any(b => string.Equals(b._name, parsed.Name, StringComparison.Ordinal)))
        {
            Log.Error($"The AssetBundle '{source}' can't be loaded because another AssetBundle with the same name '{parsed.Name}' is already loaded.");
            return null;
        }
        var bundle = new AssetBundle(parsed.Name, parsed.Entries);
        Loaded.Add(bundle);
        return bundle;
    }

    /// <summary>The authored paths of every asset, in file order.</summary>
    public string[] GetAllAssetNames() => _entries.Select(e => e.Path).ToArray();

    public bool Contains(string name) => IndexOf(name, null) >= 0;

    /// <summary>The first asset of that short name (or full path), whatever its type.</summary>
    public EngineObject? LoadAsset(string name) => Load(IndexOf(name, null));

    /// <summary>The first asset of that short name (or full path) whose type is exactly <paramref name="type"/>.</summary>
    public EngineObject? LoadAsset(string name, Type type) => Load(IndexOf(name, type));

    /// <summary>
    /// T must equal the codec's type, so asking for a base class finds nothing, whereas
    /// LoadAllAssets&lt;T&gt; accepts derived types too.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    public EngineObject[] LoadAllAssets()
    {
        // Entries that fail to load are left out, so positions here need not match Entries.
        var list = new List<EngineObject>(_entries.Count);
        for (var i = 0; i < _entries.Count; i++)
            if (Load(i) is { } o) list.Add(o);
        return [.. list];
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets().OfType<T>().ToArray();

    /// <summary>
    /// Decoding runs when the request finishes, not at this call; a failed load gives an empty
    /// array.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string name) => new(() => LoadAsset(name) is { } o ? [o] : []);

    public AssetBundleRequest LoadAssetAsync(string name, Type type) => new(() => LoadAsset(name, type) is { } o ? [o] : []);

    public AssetBundleRequest LoadAllAssetsAsync() => new(LoadAllAssets);

    /// <summary>Unloads the bundle; with <paramref name="unloadAllLoadedObjects"/> every asset loaded from it dies too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        // Only the first call counts: Unload(true) after Unload(false) does not destroy the
        // objects left alive.
        if (!IsAlive) return;
        if (unloadAllLoadedObjects)
            for (var i = 0; i < _objects.Length; i++)
            {
                _objects[i]?.MarkDestroyed();
                _objects[i] = null;
            }
        Loaded.Remove(this);
        MarkDestroyed();
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        // Iterates a copy because Unload removes the bundle from Loaded.
        foreach (var b in Loaded.ToArray()) b.Unload(unloadAllObjects);
    }

    private int IndexOf(string name, Type? type)
    {
        if (string.IsNullOrEmpty(name) || !IsAlive) return -1;
        // A slash selects comparison with the whole path, extension included: "ui/icon" does not
        // match "ui/icon.png".
        var byPath = name.Contains('/');
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!string.Equals(byPath ? e.Path : e.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            // A type mismatch continues the search, so with a texture and a sprite both named
            // "icon", asking for Sprite skips the texture.
            if (type == null || AssetCodecs.TypeOf(e.Type) == type) return i;
        }
        return -1;
    }

    private EngineObject? Load(int index)
    {
        if (index < 0 || !IsAlive) return null;
        // A cached object that has been destroyed is decoded afresh.
        if (_objects[index] is { IsAlive: true } cached) return cached;
        var entry = _entries[index];
        // Stops endless recursion. If A refers to B and B to A, the second Load of A returns null,
        // so B fails and then A, each logging its missing reference.
        if (_decoding[index])
        {
            Log.Error($"The asset '{entry.Path}' refers to itself through its references");
            return null;
        }
        var decode = AssetCodecs.DecoderOf(entry.Type);
        if (decode == null)
        {
            Log.Error($"The asset '{entry.Path}' in the AssetBundle '{_name}' has the unknown type '{entry.Type}'");
            return null;
        }
        _decoding[index] = true;
        try
        {
            // Must keep the order of entry.References, since decoders pair the two lists by index.
            var refs = new EngineObject[entry.References.Count];
            for (var i = 0; i < refs.Length; i++)
            {
                var target = Resolve(entry.References[i]);
                if (target == null)
                {
                    Log.Error($"The asset '{entry.Path}' in the AssetBundle '{_name}' refers to the missing asset '{entry.References[i].Path}'");
                    return null;
                }
                refs[i] = target;
            }
            var obj = decode(new AssetDecodeContext(entry, this, refs));
            if (obj == null) return null;
            obj.name = entry.Name;
            // Stored only on success, so a failed asset is tried, and logged, again at the next
            // request.
            _objects[index] = obj;
            return obj;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"The asset '{entry.Path}' in the AssetBundle '{_name}' cannot be read: {e.Message}");
            return null;
        }
        finally
        {
            // Cleared on failure too; otherwise the next attempt would be reported as a
            // self-reference.
            _decoding[index] = false;
        }
    }

    /// <summary>A reference resolves in its own bundle first, then in every other loaded bundle.</summary>
    private EngineObject? Resolve(AssetReference r)
    {
        foreach (var b in Loaded.Prepend(this).Distinct())
        {
            if (!b.IsAlive) continue;
            for (var i = 0; i < b._entries.Count; i++)
            {
                var e = b._entries[i];
                // Case-sensitive, unlike IndexOf.
                if (!string.Equals(e.Path, r.Path, StringComparison.Ordinal)) continue;
                if (!string.IsNullOrEmpty(r.Type) && e.Type != r.Type) continue;
                // The first match decides: if it fails to load, later bundles are not tried.
                return b.Load(i);
            }
        }
        return null;
    }
}
