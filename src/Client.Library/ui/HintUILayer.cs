using Client.Library.Binding;
using Engine;

namespace Client.Library.UI;

/// <summary>
/// The toasts on "HintRoot": hint toasts stack, each running its own tweens; a warning or error toast
/// replaces the one shown before; reward toasts show an item cell and a count.
/// </summary>
[LuaType]
public sealed class HintUILayer : SingletonBehaviour<HintUILayer>
{
    public const string AssetName = "HintBox";
    private const string RootName = "HintRoot";

    private Canvas? m_root;
    private HintBox? m_warnBox;

    internal HintBox? WarnBox => m_warnBox;

    protected override void AfterAwake() => _ = Root;

    [LuaCallable]
    public Canvas Root => m_root != null ? m_root : m_root = RootManager.instance.CreateCanvasRoot(RootName, "HintLayer");

    [LuaCallable] public void init() { }

    [LuaCallable]
    public void ShowHintBox(string? text, int hintType = HintType.HintType_Hint)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (hintType != HintType.HintType_Hint)
        {
            if (m_warnBox != null) DestroyImmediate(m_warnBox.gameObject);
            m_warnBox = null;
        }
        var box = CreateHintBox();
        if (box == null) return;
        if (hintType != HintType.HintType_Hint) m_warnBox = box;
        box.ShowHintBox(text, hintType);
    }

    /// <summary>A reward toast, only for a positive item id and count.</summary>
    [LuaCallable]
    public void ShowRewardBox(int type, int itemId, long count)
    {
        if (itemId <= 0 || count <= 0) return;
        CreateHintBox()?.ShowReward(type, itemId, count);
    }

    private HintBox? CreateHintBox()
    {
        var go = ObjectCache.instance.CreateObject(AssetName, true);
        if (go == null) return null;
        var box = go.GetOrAddComponent<HintBox>();
        go.transform.SetParent(Root.transform, false);
        StageHelper.SetAdaption(go);
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        return box;
    }

    [LuaCallable]
    public override void Clear()
    {
        if (m_warnBox != null) DestroyImmediate(m_warnBox.gameObject);
        m_warnBox = null;
        if (m_root != null) DestroyImmediate(m_root.gameObject);
        m_root = null;
    }
}
