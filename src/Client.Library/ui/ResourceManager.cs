/*
 * Owns the currency bar and passes it the item ids to show and the news of changed resources. On
 * waking it installs itself in ModuleServices, through which the module layer reaches it. Until
 * init's caching callback has created the bar, both kinds of call do nothing.
 */
using Client.Library.Binding;
using Engine;

namespace Client.Library.UI;

/// <summary>The currency top bar on "UIRoot": built from its asset, refreshed on the resource-changed message.</summary>
[LuaType]
public sealed class ResourceManager : SingletonBehaviour<ResourceManager>
{
    public const string AssetName = "ResourceTopView";
    public const string GroupName = "ResourceTop";

    private ResourceTopView? topView;
    /// <summary>
    /// Kept because unsubscribing needs the same delegate that was subscribed.
    /// </summary>
    private MsgAction? onResourceChanged;

    /// <summary>
    /// Turns a destroyed bar into a plain null, so callers can rely on the ?. operator.
    /// </summary>
    [LuaCallable]
    public ResourceTopView? TopView => topView != null && topView.IsAlive ? topView : null;

    protected override void AfterAwake() => ModuleServices.ShowResourceItemInModule = ids => ShowResourceItemInModule(ids);

    [LuaCallable]
    public void init(ActionDelegate? onFinished = null)
    {
        var root = RootManager.instance.CreateCanvasRoot("UIRoot", "UILayer");
        ObjectCache.instance.CacheAssets(true, GroupName, null, () =>
        {
            var go = ObjectCache.instance.CreateObject(AssetName, true, root.transform);
            if (go != null) topView = go.GetOrAddComponent<ResourceTopView>();
            // A repeated init would otherwise leave two subscriptions. onFinished below runs even
            // if no bar could be created.
            if (onResourceChanged != null) MsgCenter.Unsubscribe(SysMsgDef.Notify_ResouceChanged, onResourceChanged);
            onResourceChanged = _ => TopView?.UpdateResourceTopView();
            MsgCenter.Subscribe(SysMsgDef.Notify_ResouceChanged, onResourceChanged);
            onFinished?.Invoke();
        }, [AssetName]);
    }

    [LuaCallable]
    public void ShowResourceItemInModule(int[] resourceItemIds) => TopView?.InitResourceTopView(resourceItemIds);

    protected override void OnDestroy()
    {
        if (onResourceChanged != null) MsgCenter.Unsubscribe(SysMsgDef.Notify_ResouceChanged, onResourceChanged);
        base.OnDestroy();
    }
}
