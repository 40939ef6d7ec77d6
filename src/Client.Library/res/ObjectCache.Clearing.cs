using System.Collections;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

// Asset lifetime: group clearing, the 5-second timer with its tunables, forced clearing and collection.
public sealed partial class ObjectCache
{
    /// <summary>A clearable record goes with the timer only when its last group is older than this.</summary>
    [LuaCallable] public float clearCacheInterval = 60f;
    /// <summary>The timer drops assets only while at least this many names are cached.</summary>
    [LuaCallable] public int clearAssetCount = 50;
    /// <summary>More names than this make the timer apply its rules early.</summary>
    [LuaCallable] public int clearAssetMaxCount = 200;
    /// <summary>The timer unloads bundles only while at least this many are loaded.</summary>
    [LuaCallable] public int clearBundleCount = 40;
    /// <summary>The timer applies its rules only when the last clearing is older than this.</summary>
    [LuaCallable] public float canClearSince = 120f;
    /// <summary>After the rules a collection runs anyway when the last clearing is older than this.</summary>
    [LuaCallable] public float mustGC = 120f;
    /// <summary>Off: the timer only collects and drops nothing.</summary>
    [LuaCallable] public bool enableAutoGC = true;

    private bool canGC = true;
    internal float lastClearTime;
    internal bool hasNewClear;

    /// <summary>Collections run so far (the timer's, the forced ones).</summary>
    internal int CollectCount { get; private set; }

    /// <summary>Off: the timer neither drops nor collects, and the Lua host skips its collections.</summary>
    [LuaCallable]
    public bool CanGCCollect
    {
        get => canGC;
        set => canGC = value;
    }

    /// <summary>Starts the clearing of a group: its records and bundles lose it; with force what became clearable goes at once.</summary>
    [LuaCallable]
    public void ClearGroup(string moduleName, bool force = true) => StartTask(ClearingGroup(moduleName, force));

    private IEnumerator ClearingGroup(string group, bool force)
    {
        while (isInChaching) yield return null;
        ClearGroupNow(group, force);
    }

    /// <summary>The clearing of a group, done now.</summary>
    internal void ClearGroupNow(string group, bool force)
    {
        var targets = new List<string>();
        foreach (var (name, recs) in _cachedAssets)
        {
            var belonged = false;
            foreach (var rec in recs)
            {
                if (!rec.belongModule(group)) continue;
                belonged = true;
                rec.removeModule(group);
                if (rec.canClear && !targets.Contains(name)) targets.Add(name);
            }
            if (belonged) DestroyPool(name);
        }
        if (targets.Count > 0) hasNewClear = true;
        foreach (var name in targets)
        {
            DestroyPool(name);
            if (force) _cachedAssets.Remove(name);
        }
        ResManager.instance.UnloadBundleInModule(group, force);
    }

    private IEnumerator autoGC()
    {
        lastClearTime = Time.realtimeSinceStartup;
        var wait = new WaitForSeconds(5f);
        while (true)
        {
            yield return wait;
            if (!enabled) yield break;
            var now = Time.realtimeSinceStartup;
            var apply = enableAutoGC && !isInChaching && canGC
                && (now - lastClearTime > canClearSince || _cachedAssets.Count > clearAssetMaxCount);
            if (apply)
            {
                var targets = clearUnUsed(now);
                var res = ResManager.instance;
                if (res.bundleCount() >= clearBundleCount && targets.Count > 0)
                    res.ClearUselessBundles(targets.Select(n => res.BundlePathByAssetName(n).ToLowerInvariant()).ToArray());
                if (hasNewClear || now - lastClearTime > mustGC)
                {
                    yield return null;
                    if (canGC) CollectAt(now);
                }
            }
            else if (!enableAutoGC && !isInChaching && now - lastClearTime > canClearSince
                     && (hasNewClear || now - lastClearTime > mustGC) && canGC)
            {
                CollectAt(now);
            }
        }
    }

    /// <summary>Drops the names with a clearable record older than the interval, while enough names are cached.</summary>
    private List<string> clearUnUsed(float now)
    {
        if (_cachedAssets.Count < clearAssetCount) return [];
        var targets = _cachedAssets
            .Where(kv => kv.Value.Any(r => r.canClear && now - r.timeStamp > clearCacheInterval))
            .Select(kv => kv.Key).ToList();
        if (targets.Count > 0) hasNewClear = true;
        foreach (var name in targets)
        {
            DestroyPool(name);
            _cachedAssets.Remove(name);
        }
        lastClearTime = now;
        return targets;
    }

    /// <summary>Drops every name with a clearable record (their pooled clones stay), unloads every clearable bundle, then collects.</summary>
    [LuaCallable]
    public void ForceClearUseless()
    {
        foreach (var name in _cachedAssets.Where(kv => kv.Value.Any(r => r.canClear)).Select(kv => kv.Key).ToList())
            _cachedAssets.Remove(name);
        ResManager.instance.clearUselessBundle();
        CollectAt(Time.realtimeSinceStartup);
    }

    /// <summary>Collects garbage, at most once a second.</summary>
    [LuaCallable]
    public void ForceGC()
    {
        var now = Time.realtimeSinceStartup;
        if (now - lastClearTime <= 1f) return;
        CollectAt(now);
    }

    // A collection counts as a clearing: the timer's rules measure from it.
    private void CollectAt(float now)
    {
        lastClearTime = now;
        hasNewClear = false;
        DoGC(true);
    }

    public void DoGC(bool bforce = false)
    {
        if (!bforce) return;
        CollectCount++;
        GarbageCollector.Collect();
    }
}
