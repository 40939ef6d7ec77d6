using Client.Library.Binding;
using Engine;

namespace Client.Library.UI;

/// <summary>The load-progress box on "LoadRoot": creates it, forwards progress values to its script and hides it.</summary>
[LuaType]
public sealed class LoadUIMgr : SingletonBehaviour<LoadUIMgr>
{
    public const string AssetName = "LoadUIView";
    private const string RootName = "LoadRoot";

    private LoadUIView? m_hintBox;
    private Canvas? m_root;

    internal LoadUIView? Box => m_hintBox;

    protected override void AfterAwake() => _ = Root;

    [LuaCallable]
    public Canvas Root => m_root != null ? m_root : m_root = RootManager.instance.CreateCanvasRoot(RootName, "WarnLayer");

    /// <summary>Creating the manager makes its root; nothing more.</summary>
    [LuaCallable] public void init() { }

    /// <summary>A new box on the root, opened with "OnOpen"(nil, onFinished); none when "LoadUIView" is not cached.</summary>
    [LuaCallable]
    public LoadUIView? CreateHintBox(ActionDelegate? onFinished = null)
    {
        var go = ObjectCache.instance.CreateObject(AssetName, true);
        if (go == null) return null;
        go.transform.SetParent(Root.transform, false);
        StageHelper.SetAdaption(go);
        go.transform.localScale = System.Numerics.Vector3.One;
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        var box = go.GetOrAddComponent<LoadUIView>();
        m_hintBox = box;
        box.Open(onFinished);
        return box;
    }

    [LuaCallable]
    public void UpdateProcess(float process)
    {
        if (m_hintBox != null) m_hintBox.DoUpdateProcess(process);
    }

    /// <summary>Asks the box's script to hide; when it is done the box goes back to the cache's pool.</summary>
    [LuaCallable]
    public void Hide(ActionDelegate? onFinished = null)
    {
        var box = m_hintBox;
        if (box == null) return;
        box.Hide(() =>
        {
            onFinished?.Invoke();
            if (ReferenceEquals(m_hintBox, box)) m_hintBox = null;
            if (box == null) return;
            var go = box.gameObject;
            DestroyImmediate(box);
            ObjectCache.instance.Recycle(go);
        });
    }

    [LuaCallable]
    public override void Clear()
    {
        if (m_hintBox != null) DestroyImmediate(m_hintBox.gameObject);
        m_hintBox = null;
        if (m_root != null) DestroyImmediate(m_root.gameObject);
        m_root = null;
    }
}
