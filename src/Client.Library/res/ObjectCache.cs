using System.Collections;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// Every asset the framework and the scripts use, by name, tagged with the module groups that
/// asked for it; lookups by exact type; a pool of inactive clones per template; and the clearing
/// of groups, the timed clearing and the forced collection.
/// </summary>
[LuaType]
public sealed partial class ObjectCache : SingletonBehaviour<ObjectCache>
{
    private const string PoolRootName = "WarmUpRoot";

    private readonly Dictionary<string, List<ObjectCacheRec>> _cachedAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> objClones = new(StringComparer.Ordinal);
    private SceneObject? _warmUpRoot;
    private bool isInChaching;

    /// <summary>True while a caching request is served.</summary>
    [LuaCallable] public bool InCaching => isInChaching;

    internal IReadOnlyDictionary<string, List<ObjectCacheRec>> CachedAssets => _cachedAssets;

    internal int PooledCount(string name) => objClones.TryGetValue(name, out var pool) ? pool.Count : 0;

    protected override void AfterAwake() => StartTask(autoGC());

    private SceneObject PoolRoot
    {
        get
        {
            if (_warmUpRoot == null)
            {
                _warmUpRoot = new SceneObject(PoolRootName);
                DontDestroyOnLoad(_warmUpRoot);
            }
            return _warmUpRoot;
        }
    }

    // ----- caching -----

    /// <summary>Caches the names under the group, one request at a time; shows the input blocker meanwhile; returns at once.</summary>
    [LuaCallable]
    public void CacheAssets(bool isPermanent, string groupName, progressDelegate? onCaching, ActionDelegate? onfinished, string[] assetNames)
    {
        SysDelegate.showLoadCollider?.Invoke();
        StartTask(Caching(isPermanent, groupName, onCaching, onfinished, assetNames ?? []));
    }

    private IEnumerator Caching(bool isPermanent, string groupName, progressDelegate? onCaching, ActionDelegate? onfinished, string[] assetNames)
    {
        while (isInChaching) yield return null;
        isInChaching = true;
        try
        {
            yield return loadFromBundle(isPermanent, groupName, onCaching, assetNames);
            Guard(() => SysDelegate.hideLoadCollider?.Invoke());
            Guard(() => onfinished?.Invoke());
        }
        finally
        {
            // Also when the task is stopped or fails: later requests must not wait for ever.
            isInChaching = false;
        }
    }

    private static void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { Debuger.Log("ObjectCache: a caching callback failed: " + e, LogLevel.Error); }
    }

    private IEnumerator loadFromBundle(bool isPermanent, string groupName, progressDelegate? onCaching, string[] assetNames)
    {
        var res = ResManager.instance;
        var byBundle = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var name in assetNames)
        {
            if (string.IsNullOrEmpty(name)) continue;
            if (TryTag(name, groupName, isPermanent))
            {
                res.refreshBundleModule(res.BundlePathByAssetName(name), groupName, isPermanent);
                continue;
            }
            var bundle = res.BundlePathByAssetName(name);
            if (!byBundle.TryGetValue(bundle, out var list))
            {
                byBundle[bundle] = list = [];
                order.Add(bundle);
            }
            if (!list.Contains(name)) list.Add(name);
        }

        var total = order.Count;
        var done = 0;
        foreach (var bundle in order) StartTask(LoadOne(bundle, byBundle[bundle]));
        while (done < total) yield return null;
        Guard(() => onCaching?.Invoke(1f));

        IEnumerator LoadOne(string bundleName, List<string> names)
        {
            try
            {
                AssetBundle? got = null;
                yield return res.LoadBundle(bundleName, groupName, isPermanent, b => got = b);
                if (got != null) yield return cacheBundleAsset(isPermanent, groupName, got, names);
            }
            finally
            {
                done++;
                var progress = (float)done / total * 0.8f + 0.2f;
                Guard(() => onCaching?.Invoke(progress));
            }
        }
    }

    /// <summary>Tags the records of a name already cached; false when the name is not cached.</summary>
    private bool TryTag(string name, string groupName, bool isPermanent)
    {
        if (!_cachedAssets.TryGetValue(name, out var recs)) return false;
        foreach (var rec in recs)
        {
            rec.addModuleName(groupName);
            rec.isPermanent = isPermanent;
        }
        return true;
    }

    private IEnumerator cacheBundleAsset(bool isPermanent, string groupName, AssetBundle bundle, List<string> names)
    {
        if (bundle.name.Contains("/atlas/", StringComparison.Ordinal))
        {
            var all = bundle.LoadAllAssetsAsync();
            yield return all;
            foreach (var asset in all.allAssets)
            {
                if (!TryTag(asset.name, groupName, isPermanent))
                    _cachedAssets[asset.name] = [new ObjectCacheRec(asset, groupName, isPermanent)];
            }
        }
        else if (names.Count == 1)
        {
            var name = names[0];
            if (TryTag(name, groupName, isPermanent)) yield break;
            var one = bundle.LoadAssetAsync(name);
            yield return one;
            // A name the bundle lacks is stored with an empty record, which no lookup returns.
            _cachedAssets[name] = [new ObjectCacheRec(one.asset, groupName, isPermanent)];
        }
        else
        {
            var all = bundle.LoadAllAssetsAsync();
            yield return all;
            foreach (var name in names)
            {
                if (TryTag(name, groupName, isPermanent)) continue;
                _cachedAssets[name] = all.allAssets.Where(a => string.Equals(a.name, name, StringComparison.Ordinal))
                    .Select(a => new ObjectCacheRec(a, groupName, isPermanent)).ToList();
                foreach (var a in all.allAssets)
                    if (a is ObjectTemplate t && string.Equals(a.name, name, StringComparison.Ordinal)) BindSkeletonShaders(t);
            }
        }
    }

    /// <summary>
    /// Gives every skeleton graphic material of a template a shader this build has: its own when
    /// registered here, else the skeleton shader (materials made for other builds name shaders we lack).
    /// </summary>
    internal static void BindSkeletonShaders(ObjectTemplate template)
    {
        var stack = new Stack<TemplateNode>();
        stack.Push(template.Root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            foreach (var c in node.Children) stack.Push(c);
            foreach (var comp in node.Components)
            {
                if (ComponentTypes.Find(comp.Type) != typeof(SkeletonGraphic)) continue;
                if (comp.Fields.ValueKind != System.Text.Json.JsonValueKind.Object || !comp.Fields.TryGetProperty("material", out var field)) continue;
                if (field.ValueKind != System.Text.Json.JsonValueKind.Object || !field.TryGetProperty("asset", out var path) || path.GetString() is not { } assetPath) continue;
                if ((template.Assets ?? ObjectTemplate.DefaultAssets)?.Resolve(assetPath, typeof(Material)) is not Material m) continue;
                if (Shader.Find(m.shader) == null) m.shader = BuiltinShaders.Skeleton;
            }
        }
    }

    // ----- lookups -----

    /// <summary>The cached asset of that name and exact type, or null (logged).</summary>
    public EngineObject? SharedObject(string name, Type type)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("null name Asset");
            return null;
        }
        if (!_cachedAssets.TryGetValue(name, out var recs))
        {
            Log.Error("Object " + name + " is not found.");
            return null;
        }
        var rec = ObjectCacheRec.GetObjectCacheRec(recs, type);
        if (rec == null)
        {
            Debuger.LogFormat("没有找到类型为{0}的资源{1}", type.Name, name, LogLevel.Error);
            return null;
        }
        return rec.obj;
    }

    public T? SharedObject<T>(string name) where T : EngineObject => SharedObject(name, typeof(T)) as T;

    [LuaCallable] public EngineObject? SharedObjectByType(string assetPath, Type type) => SharedObject(assetPath, type);
    [LuaCallable] public Sprite? SharedSprite(string assetPath) => SharedObject<Sprite>(assetPath);
    [LuaCallable] public Texture2D? SharedTexture2D(string assetPath) => SharedObject<Texture2D>(assetPath);
    [LuaCallable] public AudioClip? SharedAudioClip(string assetPath) => SharedObject<AudioClip>(assetPath);
    [LuaCallable] public Material? SharedMaterial(string assetPath) => SharedObject<Material>(assetPath);
    [LuaCallable] public TextAsset? SharedTextAsset(string assetPath) => SharedObject<TextAsset>(assetPath);

    /// <summary>The cached animation clip of that name, or null (logged).</summary>
    [LuaCallable] public AnimationClip? SharedAnimationClip(string assetPath) => SharedObject<AnimationClip>(assetPath);

    // ----- instances -----

    private ObjectTemplate? TemplateOf(string name)
    {
        var rec = ObjectCacheRec.GetObjectCacheRec(_cachedAssets[name], typeof(ObjectTemplate));
        if (rec == null)
            Debuger.LogFormat("资源{0}中没有{1}类型的模板", name, nameof(ObjectTemplate), LogLevel.Error);
        return rec?.obj as ObjectTemplate;
    }

    /// <summary>An instance of the cached template: the clone recycled last when the pool has one, else a new one named exactly the asset name.</summary>
    [LuaCallable]
    public SceneObject? CreateObject(string name, bool createActive = false, Transform? parent = null)
    {
        if (string.IsNullOrEmpty(name) || !_cachedAssets.ContainsKey(name))
        {
            Debuger.LogFormat("没有找到资源{0},请查看资源是否存在或者是否对此资源做过DoCacheAssets", name, LogLevel.Error);
            return null;
        }
        var template = TemplateOf(name);
        if (template == null) return null;

        SceneObject? go = null;
        if (objClones.TryGetValue(name, out var pool))
            while (go == null && pool.Count > 0)
            {
                var last = pool[^1];
                pool.RemoveAt(pool.Count - 1);
                if (last == null) continue;
                go = last;
                if (parent != null) go.transform.SetParent(parent, false);
                go.transform.localScale = System.Numerics.Vector3.One;
            }
        if (go == null)
        {
            go = template.Instantiate(parent, false);
            go.name = name;
        }
        if (go.activeSelf != createActive) go.SetActive(createActive);
        return go;
    }

    /// <summary>Hands an instance back: a clone of a cached template goes to its pool (once), anything else is destroyed.</summary>
    [LuaCallable]
    public void Recycle(EngineObject? go, Component? comp = null)
    {
        if (!Alive(go)) return;
        if (go is not SceneObject obj)
        {
            Destroy(go);
            return;
        }
        if (comp != null) Destroy(comp);
        if (_cachedAssets.ContainsKey(obj.name))
        {
            obj.SetActive(false);
            obj.transform.SetParent(PoolRoot.transform, true);
            if (!objClones.TryGetValue(obj.name, out var pool)) objClones[obj.name] = pool = [];
            if (!pool.Contains(obj)) pool.Add(obj);
            return;
        }
        obj.transform.SetParent(PoolRoot.transform, true);
        obj.SetActive(false);
        Destroy(obj);
    }

    /// <summary>Tops the pool of a template up to <paramref name="count"/> inactive clones.</summary>
    [LuaCallable]
    public void WarmupGameObject(string name, int count)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (!_cachedAssets.ContainsKey(name))
        {
            Log.Error("No asset named by " + name);
            return;
        }
        var template = TemplateOf(name);
        if (template == null) return;
        if (!objClones.TryGetValue(name, out var pool)) objClones[name] = pool = [];
        for (var i = pool.Count; i < count; i++)
        {
            var clone = template.Instantiate(PoolRoot.transform, true);
            clone.name = name;
            clone.SetActive(false);
            pool.Add(clone);
        }
    }

    /// <summary>Destroys every pooled clone now and forgets every cached asset (the bundles go with the bundle manager's clear).</summary>
    [LuaCallable]
    public override void Clear()
    {
        foreach (var pool in objClones.Values)
            foreach (var clone in pool) DestroyImmediate(clone);
        objClones.Clear();
        _cachedAssets.Clear();
    }

    private void DestroyPool(string name)
    {
        if (!objClones.Remove(name, out var pool)) return;
        foreach (var clone in pool)
        {
            if (clone == null) continue;
            clone.SetActive(false);
            Destroy(clone);
        }
    }
}
