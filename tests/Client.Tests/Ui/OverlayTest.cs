using Client.Library;
using Client.Library.Core;
using Client.Library.UI;
using Engine;

namespace Client.Tests.Ui;

/// <summary>
/// The framework's overlays (masks, message box, toasts, busy indicator, load-progress box) built from the sample's
/// own templates by the real builder, cached by their managers' own steps, on the fake clock.
/// </summary>
public abstract class OverlayTest : ModuleTest
{
    protected OverlayTest()
    {
        Content.AddOverlayTemplates();
        ButtonOstrel.ResetTimestamps();
    }

    /// <summary>The configuration the busy indicator reads its delay from.</summary>
    protected string ConfigJson { get; set; } = "{}";

    private sealed class TextSource(Func<string> text) : IConfigSource
    {
        public void Read(string name, Action<string?> done) => done(text());
    }

    /// <summary>Boots and runs the managers' own init steps: boxes, busy indicator, masks; caches the toast and the load box.</summary>
    protected void BootOverlays()
    {
        Boot();
        ConfigUtil.instance.Source = new TextSource(() => ConfigJson);
        ConfigUtil.instance.Clear();
        ConfigUtil.instance.init(null);
        var boxes = MessageManager.instance;
        var boxTask = boxes.StartTask(boxes.init());
        bool loading = false, masks = false, others = false;
        Loading.instance.init(() => loading = true);
        ShadowManager.instance.init(() => masks = true);
        ObjectCache.instance.CacheAssets(false, "Overlays", null, () => others = true, [HintUILayer.AssetName, LoadUIMgr.AssetName]);
        FramesUntil(() => loading && masks && others && !boxTask.IsRunning);
        Frame();
    }

    protected static Loading Busy => Loading.instance;

    protected void Frames(int count, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    public override void Dispose()
    {
        SysDelegate.showAlertView = null;
        SysDelegate.showWarning = null;
        SysDelegate.showLoading = null;
        SysDelegate.hideLoading = null;
        SysDelegate.showLoadCollider = null;
        SysDelegate.hideLoadCollider = null;
        foreach (var o in new SceneObject?[]
                 {
                     MessageManager.Existing?.gameObject, Loading.Existing?.gameObject, HintUILayer.Existing?.gameObject,
                     LoadUIMgr.Existing?.gameObject, ShadowManager.Existing?.gameObject,
                 })
            if (o != null) EngineObject.DestroyImmediate(o);
        base.Dispose();
    }
}
