using Client.Library.Binding;
using Engine;

namespace Client.Library.UI;

/// <summary>
/// The busy indicator on "LoadingRoot": a counted input blocker ("Consider") raised from the frame a busy request
/// starts, its visible sign ("Shadow") after the configured delay, and the object cache's own counted blocker
/// ("CacheConsider"). The request channels and the cache reach it only through the hooks it installs.
/// </summary>
[LuaType]
public sealed class Loading : SingletonBehaviour<Loading>
{
    public const string AssetName = "Loading";
    public const string GroupName = "Loading";
    private const string RootName = "LoadingRoot";

    private SceneObject? loading;
    private Canvas? m_root;
    private int loadCount;
    private int cacheCount;
    private float waitTimeNoHint = 0.5f;
    private Transform? shadowTF;
    private Transform? considerTF;
    private Transform? cacheConsiderTF;
    private bool received;
    private FrameTask? delayTask;

    // One delegate each, so that Clear can tell its own hooks from someone else's.
    private ActionDelegate? showHook, hideHook, showColliderHook, hideColliderHook;

    internal int LoadCount => loadCount;
    internal int CacheCount => cacheCount;
    internal float WaitTimeNoHint => waitTimeNoHint;
    internal bool SignShown => shadowTF != null && shadowTF.gameObject.activeSelf;
    internal bool InputBlocked => considerTF != null && considerTF.gameObject.activeSelf;
    internal bool CacheBlocked => cacheConsiderTF != null && cacheConsiderTF.gameObject.activeSelf;

    /// <summary>The configured delay before the sign shows: "LoadTimeNoHint" milliseconds, 0.5 s or less counting as 1 s.</summary>
    public static float DelayOf(int milliseconds)
    {
        float seconds = milliseconds / 1000f;
        return seconds <= 0.5f ? 1f : seconds;
    }

    [LuaCallable]
    public Canvas Root => RootManager.OverlayRoot(ref m_root, RootName, "WarnLayer", 1);

    /// <summary>Clears, makes the root, caches "Loading" and builds the indicator; <paramref name="onFinished"/> once it stands.</summary>
    [LuaCallable]
    public void init(ActionDelegate? onFinished)
    {
        Clear();
        var root = Root;
        ObjectCache.instance.CacheAssets(false, GroupName, null, () => Build(root, onFinished), [AssetName]);
    }

    private void Build(Canvas root, ActionDelegate? onFinished)
    {
        if (root == null) root = Root;
        loading = ObjectCache.instance.CreateObject(AssetName, true, root.transform);
        onFinished?.Invoke();
        if (loading == null) return;
        shadowTF = Child("Shadow");
        considerTF = Child("Consider");
        cacheConsiderTF = Child("CacheConsider");
        waitTimeNoHint = DelayOf(ConfigUtil.instance.loadIntValue("LoadTimeNoHint", 1000));
        SysDelegate.showLoading = showHook ??= showLoading;
        SysDelegate.hideLoading = hideHook ??= hideLoading;
        SysDelegate.showLoadCollider = showColliderHook ??= ShowCacheBlocker;
        SysDelegate.hideLoadCollider = hideColliderHook ??= HideCacheBlocker;
    }

    private Transform? Child(string childName)
    {
        var t = loading!.transform.Find(childName);
        if (t == null) Log.Error($"Loading: the asset \"{AssetName}\" has no child \"{childName}\"");
        else t.gameObject.SetActive(false);
        return t;
    }

    /// <summary>A busy request starts: input is blocked at once, the sign follows after the delay.</summary>
    [LuaCallable]
    public void showLoading()
    {
        if (loadCount == 0)
        {
            loadCount = 1;
            StopTask(delayTask);
            delayTask = StartTask(Delay());
        }
        else loadCount++;
    }

    private IEnumerator<object?> Delay()
    {
        received = false;
        SetActive(considerTF, true);
        yield return new WaitForSeconds(waitTimeNoHint);
        if (!received) SetActive(shadowTF, true);
    }

    /// <summary>A busy request ends; the last one takes the blocker and the sign away (an extra one does so again).</summary>
    [LuaCallable]
    public void hideLoading()
    {
        if (loadCount > 0) loadCount--;
        if (loadCount != 0) return;
        SetActive(considerTF, false);
        SetActive(shadowTF, false);
        received = true;
        StopTask(delayTask);
        delayTask = null;
    }

    private void ShowCacheBlocker()
    {
        if (cacheCount == 0)
        {
            SetActive(cacheConsiderTF, true);
            cacheCount = 1;
        }
        else cacheCount++;
    }

    private void HideCacheBlocker()
    {
        if (cacheCount > 0) cacheCount--;
        if (cacheCount == 0) SetActive(cacheConsiderTF, false);
    }

    private static void SetActive(Transform? t, bool active)
    {
        if (t != null && t.gameObject.activeSelf != active) t.gameObject.SetActive(active);
    }

    /// <summary>Destroys the indicator, clears its group, takes its hooks out and starts the counts again.</summary>
    [LuaCallable]
    public override void Clear()
    {
        StopTask(delayTask);
        delayTask = null;
        // A relaunch during a request must not leave the next request's blocker counted up.
        loadCount = 0;
        cacheCount = 0;
        received = false;
        if (loading == null) return;
        DestroyImmediate(loading);
        loading = null;
        shadowTF = considerTF = cacheConsiderTF = null;
        ObjectCache.instance.ClearGroup(GroupName, true);
        SysDelegate.showLoading = null;
        SysDelegate.hideLoading = null;
        SysDelegate.showLoadCollider = null;
        SysDelegate.hideLoadCollider = null;
    }
}
