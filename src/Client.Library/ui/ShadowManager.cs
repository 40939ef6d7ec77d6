using Client.Library.Binding;
using Engine;

namespace Client.Library.UI;

/// <summary>
/// The script-driven mask stack: one shared "ShadowView" that stands right behind the window on top of the
/// stack, and plain click blockers ("ConsiderView") made on request and not tracked.
/// </summary>
[LuaType]
public sealed class ShadowManager : SingletonBehaviour<ShadowManager>
{
    public const string GroupName = "Shadow";
    public const string ShadowAsset = "ShadowView";
    public const string ConsiderAsset = "ConsiderView";

    [LuaCallable] public ShadowView? shadowView;
    private readonly Stack<Transform> stack = new();

    internal int Depth => stack.Count;

    /// <summary>The first button under a mask, inactive ones included; a plain button gets the screens' button.</summary>
    internal static ButtonOstrel? MaskButton(SceneObject mask)
    {
        var found = mask.GetComponentsInChildren<ButtonOstrel>(true);
        if (found.Length > 0) return found[0];
        var plain = mask.GetComponentsInChildren<Button>(true);
        return plain.Length > 0 ? ButtonOstrel.Get(plain[0].gameObject) : null;
    }

    /// <summary>Caches both masks permanently in the group "Shadow".</summary>
    [LuaCallable]
    public void init(ActionDelegate? onFinished) =>
        ObjectCache.instance.CacheAssets(true, GroupName, null, onFinished, [ShadowAsset, ConsiderAsset]);

    /// <summary>Shows the shared mask right behind the target, its click running <paramref name="OnShadowClick"/>.</summary>
    [LuaCallable]
    public void ShowShadow(Transform targetTF, ActionDelegate? OnShadowClick = null)
    {
        if (targetTF == null) return;
        if (shadowView == null)
        {
            var go = ObjectCache.instance.CreateObject(ShadowAsset, true, targetTF.parent);
            if (go == null) return;
            shadowView = go.GetOrAddComponent<ShadowView>();
        }
        if (!shadowView.gameObject.activeSelf) shadowView.gameObject.SetActive(true);
        stack.Push(targetTF);
        shadowView.Show(targetTF, OnShadowClick);
    }

    /// <summary>
    /// Closes the mask of the top target. It moves, without a click action, behind the nearest remaining target
    /// that still exists and is active (the others leave the stack); with none it goes back to the cache.
    /// </summary>
    [LuaCallable]
    public void CloseShadow()
    {
        if (shadowView != null) shadowView.Close();
        if (stack.Count > 0) stack.Pop();
        while (stack.Count > 0 && (stack.Peek() == null || !stack.Peek().gameObject.activeInHierarchy)) stack.Pop();
        if (stack.Count == 0)
        {
            // Recycle forgets the mask here: the cache may hand that object to someone else.
            shadowView?.Recycle();
            shadowView = null;
            return;
        }
        if (shadowView == null) return;
        shadowView.gameObject.SetActive(true);
        shadowView.Show(stack.Peek(), null);
    }

    /// <summary>Forgets every target; the mask stays as it is.</summary>
    [LuaCallable] public void ClearShadow() => stack.Clear();

    /// <summary>A click blocker right behind the target, stretched over its parent; not tracked here.</summary>
    [LuaCallable]
    public ConsiderView? CreateConsider(Transform targetTF)
    {
        if (targetTF == null) return null;
        var go = ObjectCache.instance.CreateObject(ConsiderAsset, true, targetTF.parent);
        if (go == null) return null;
        var blocker = go.GetOrAddComponent<ConsiderView>();
        ShadowView.PutBehind(go.transform, targetTF);
        StageHelper.SetAdaption(go);
        return blocker;
    }

    internal void Forget(ShadowView mask)
    {
        if (ReferenceEquals(shadowView, mask)) shadowView = null;
    }
}
