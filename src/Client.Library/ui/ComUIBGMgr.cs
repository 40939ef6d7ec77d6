/*
 * Keeps one background object for scripts to switch on and off, under a canvas made on waking and
 * remade when found dead. SetComUIBG creates the object through CreateComUIBG on the first show,
 * then only toggles it.
 */
using Client.Library.Binding;
using Engine;

namespace Client.Library.UI;

/// <summary>One full-screen background on "UIBGRoot" (layer "Default", order 0) that the scripts show and hide.</summary>
[LuaType]
public sealed class ComUIBGMgr : SingletonBehaviour<ComUIBGMgr>
{
    public const string AssetName = "ComUIBG";

    private Canvas? m_root;

    [LuaCallable] public SceneObject? comUIBG { get; set; }

    [LuaCallable]
    public Canvas Root => m_root != null && m_root.IsAlive ? m_root : m_root = MakeRoot();

    private static Canvas MakeRoot()
    {
        var root = RootManager.instance.CreateCanvasRoot("UIBGRoot", "Default");
        root.sortingOrder = 0;
        return root;
    }

    protected override void AfterAwake() => m_root = MakeRoot();

    [LuaCallable] public void init() { }

    [LuaCallable]
    public SceneObject? CreateComUIBG()
    {
        // The new object is only returned; SetComUIBG is what stores it in comUIBG.
        var go = ObjectCache.instance.CreateObject(AssetName, false);
        if (go == null) return null;
        go.transform.SetParent(Root.transform, false);
        StageHelper.SetAdaption(go);
        return go;
    }

    [LuaCallable]
    public void SetComUIBG(bool isShow)
    {
        // Hiding without a live background creates nothing, and a failed creation leaves null, so
        // the next show tries again.
        if ((comUIBG == null || !comUIBG.IsAlive) && isShow) comUIBG = CreateComUIBG();
        if (comUIBG != null && comUIBG.IsAlive) comUIBG.SetActive(isShow);
    }
}
