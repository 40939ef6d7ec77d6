using System.Collections;
using Client.Library.Binding;
using Engine;

namespace Client.Library.UI;

/// <summary>
/// The modal message box on "WarnRoot": one box at a time (a newer one closes the older with its animation),
/// the first-confirm flags of the boxes that may stop being asked, and the alert and warning hooks of
/// <see cref="SysDelegate"/> through which the request channels, the boot and the update raise boxes.
/// </summary>
[LuaType]
public sealed class MessageManager : SingletonBehaviour<MessageManager>
{
    public const string GroupName = "MsgBox";
    public const string ViewAsset = "MessageView";
    public const string ButtonAsset = "MessageBtn";
    private const string RootName = "WarnRoot";

    private readonly Dictionary<string, bool> staticDic = new(StringComparer.Ordinal);
    private string staticName = "";
    private MessageView? m_messageView;
    private Canvas? m_root;

    // One delegate each, so that Clear takes out only its own hooks.
    private ShowAlertViewDelegate? alertHook;
    private ShowWarningDelegate? warningHook;

    internal MessageView? Shown => m_messageView;
    internal IReadOnlyDictionary<string, bool> StaticDic => staticDic;

    protected override void AfterAwake() => _ = Root;

    [LuaCallable]
    public Canvas Root => RootManager.OverlayRoot(ref m_root, RootName, "WarnLayer", 2);

    /// <summary>Installs the hooks, then caches the box assets; the task ends when they are cached.</summary>
    [LuaCallable]
    public IEnumerator init()
    {
        SysDelegate.showAlertView = alertHook ??= showAlertView;
        SysDelegate.showWarning = warningHook ??= showWarning;
        bool cached = false;
        ObjectCache.instance.CacheAssets(true, GroupName, null, () => cached = true, [ViewAsset, ButtonAsset]);
        while (!cached) yield return null;
        if (ObjectCache.instance.CachedAssets.ContainsKey(ViewAsset)) yield break;
        // No box can show: the callers go back to their own fallbacks instead of waiting on a box for ever.
        Log.Error($"MessageManager: the box template \"{ViewAsset}\" is missing; boxes are not shown");
        if (SysDelegate.showAlertView == alertHook) SysDelegate.showAlertView = null;
        if (SysDelegate.showWarning == warningHook) SysDelegate.showWarning = null;
    }

    /// <summary>Shows a box, closing the one shown; none (and nothing shown) when the box asset cannot be made.</summary>
    [LuaCallable]
    public MessageView? PopMsgBox(string? title, string? des, string? b1str = "", ActionDelegate? b1listener = null,
        string? b2str = "", ActionDelegate? b2listener = null)
    {
        var box = NewBox();
        box?.Construct(false, title, des, b1str, b1listener, b2str, b2listener);
        return box;
    }

    private MessageView? NewBox()
    {
        if (m_messageView != null) m_messageView.Hide();
        m_messageView = null;
        var go = ObjectCache.instance.CreateObject(ViewAsset, true);
        if (go == null) return null;
        go.transform.SetParent(Root.transform, false);
        StageHelper.SetAdaption(go);
        return m_messageView = go.GetOrAddComponent<MessageView>();
    }

    /// <summary>
    /// A box that can stop being asked: once confirmed with its toggle on, the next one of the key shows
    /// nothing and runs <paramref name="b2listener"/> at once, until the flags are cleared.
    /// </summary>
    [LuaCallable]
    public void FristConfirmBox(string? staticName, string? title, string? des, string? b1str = "", ActionDelegate? b1listener = null,
        string? b2str = "", ActionDelegate? b2listener = null)
    {
        this.staticName = staticName ?? "";
        if (!staticDic.TryGetValue(this.staticName, out var confirmed)) staticDic[this.staticName] = false;
        else if (confirmed)
        {
            b2listener?.Invoke();
            return;
        }
        NewBox()?.Construct(true, title, des, b1str, b1listener, b2str, b2listener);
    }

    /// <summary>Stores the toggle's state under the latest first-confirm key, when that key is known.</summary>
    [LuaCallable]
    public void SetStaticDic(bool isOn)
    {
        if (staticDic.ContainsKey(staticName)) staticDic[staticName] = isOn;
    }

    [LuaCallable]
    public void showWarning(string? title, string? des, string? b1str, ActionDelegate? b1listener) =>
        PopMsgBox(title, des, b1str, b1listener, "", null);

    [LuaCallable]
    public void showAlertView(string? title, string? des, string? b1str, ActionDelegate? b1listener, string? b2str, ActionDelegate? b2listener) =>
        PopMsgBox(title, des, b1str, b1listener, b2str, b2listener);

    /// <summary>Relaunch: the shown box goes at once with its group and the hooks; the flags are emptied.</summary>
    [LuaCallable]
    public override void Clear()
    {
        if (m_messageView != null)
        {
            DestroyImmediate(m_messageView.gameObject);
            m_messageView = null;
            ObjectCache.instance.ClearGroup(GroupName, true);
            SysDelegate.showAlertView = null;
            SysDelegate.showWarning = null;
        }
        m_messageView = null;
        staticDic.Clear();
    }
}
