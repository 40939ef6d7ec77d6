using Client.Library.Binding;
using Engine;

namespace Client.Library.UI;

/// <summary>The shared mask of <see cref="ShadowManager"/>: a covering button right behind the window it serves.</summary>
[LuaType, RegisterComponent]
public sealed class ShadowView : Behaviour
{
    [LuaCallable] public ButtonOstrel? shadowBtn;

    protected override void Awake() => shadowBtn = ShadowManager.MaskButton(gameObject);

    /// <summary>Moves the mask right behind <paramref name="current"/>, stretched over its parent; the click runs only the given action.</summary>
    [LuaCallable]
    public void Show(Transform current, ActionDelegate? OnShadowClick)
    {
        if (shadowBtn != null) shadowBtn.onClick = null;
        if (current == null) return;
        PutBehind(transform, current);
        transform.localPosition = System.Numerics.Vector3.Zero;
        StageHelper.SetAdaption(gameObject);
        if (OnShadowClick != null && shadowBtn != null) shadowBtn.onClick = _ => OnShadowClick();
    }

    /// <summary>Puts <paramref name="t"/> under the target's parent, just before the target among its siblings.</summary>
    internal static void PutBehind(Transform t, Transform target)
    {
        if (t.parent != target.parent) t.SetParent(target.parent, false);
        int ti = target.GetSiblingIndex(), mi = t.GetSiblingIndex();
        t.SetSiblingIndex(mi < ti ? ti - 1 : ti);
    }

    [LuaCallable] public void Close() => gameObject.SetActive(false);

    /// <summary>Back to the object cache without click actions; the manager forgets it.</summary>
    [LuaCallable]
    public void Recycle()
    {
        if (shadowBtn != null) shadowBtn.onClick = null;
        ShadowManager.Existing?.Forget(this);
        ObjectCache.instance.Recycle(gameObject);
    }
}
