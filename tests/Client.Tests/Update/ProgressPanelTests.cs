/*
 * Checks the update progress panel by broadcasting the update's messages and reading the texts,
 * slider and active flags that result. The constructor registers the panel template, starts the
 * message centre and makes the canvas before it creates the helper, which ends up under that
 * canvas. Update messages carry their values as a list with the hint texts last, while the version
 * message carries a bare string.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Update;

/// <summary>The update progress panel built from the player's own template, driven by the update's messages.</summary>
public sealed class ProgressPanelTests : WorldTest
{
    private static readonly LanHintItem Hint = new()
    {
        textDownload = "Downloading", textDownloadFinished = "Downloaded", textDownloadUnzip = "Unpacking",
        textDownloadUnzipFinished = "Unpacked", CheckResource = "Checking",
    };

    private readonly ResourceProgressViewHelper _panel;

    public ProgressPanelTests()
    {
        var file = Path.Combine(RepoPaths.Root, "src", "Client.App", "Resources", "Prefabs", "DecompressPanel.template.json");
        BuiltinResources.Set("Prefabs/DecompressPanel", ObjectTemplate.Parse("DecompressPanel", File.ReadAllText(file)));
        MsgCenter.instance.Init();
        RootManager.NewCanvasObject("Canvas", "UILayer");
        _panel = ResourceProgressViewHelper.Create();
    }

    /// <summary>
    /// Packs the arguments into one list, the payload form of the update messages. The order of the
    /// arguments is the order in the list.
    /// </summary>
    private static void Send(int id, params object?[] payload) => MsgCenter.Broadcast(id, payload.ToList());

    private const long MB = 1024 * 1024;

    [Fact]
    public void TheVersionTextIsSetWithoutOpeningThePanel()
    {
        Assert.Equal("Canvas/ProgressViewHelper", PathOf(_panel.gameObject));
        Assert.False(_panel._panel!.activeSelf);
        // Sent without the list wrapper of Send, since this message's payload is the string
        // itself. It fills the text but must leave the panel closed.
        MsgCenter.Broadcast(SysMsgDef.Notify_Version, "1.0.1");
        Assert.Equal("1.0.1", _panel._verTxt!.text);
        Assert.False(_panel._panel.activeSelf);
    }

    [Fact]
    public void DownloadShowsSizesAndTheBarThenTheFinishedTextAndUnpackingHidesTheSize()
    {
        Send(SysMsgDef.Notify_CheckResource, Hint);
        Assert.Equal(("Checking", false, true), (_panel._updateProgressInfoText!.text, _panel._sizeText!.gameObject.activeSelf, _panel._panel!.activeSelf));

        // 5 MB of 10 MB gives a slider value of 0.5, and the fill's right anchor follows it. When
        // both sizes are equal, as in the next message, the text changes from Downloading to
        // Downloaded.
        Send(SysMsgDef.Notify_ShowDown, 5 * MB, 10 * MB, Hint);
        Assert.Equal(0.5f, _panel._updateProgresSlider!.fillRect!.anchorMax.X);
        Assert.Equal(("5.00M/10.00M", true, 0.5f, "Downloading"),
            (_panel._sizeText.text, _panel._sizeText.gameObject.activeSelf, _panel._updateProgresSlider!.value, _panel._updateProgressInfoText.text));

        Send(SysMsgDef.Notify_ShowDown, 10 * MB, 10 * MB, Hint);
        Assert.Equal(("10.00M/10.00M", 1f, "Downloaded"), (_panel._sizeText.text, _panel._updateProgresSlider.value, _panel._updateProgressInfoText.text));

        // Unpacking reports a fraction and no sizes, so the size text is hidden. The finished text
        // appears at 1.0.
        Send(SysMsgDef.Notify_ShowUnZip, 0.25f, Hint);
        Assert.Equal((false, 0.25f, "Unpacking"), (_panel._sizeText.gameObject.activeSelf, _panel._updateProgresSlider.value, _panel._updateProgressInfoText.text));
        Send(SysMsgDef.Notify_ShowUnZip, 1.0f, Hint);
        Assert.Equal("Unpacked", _panel._updateProgressInfoText.text);
    }

    [Fact]
    public void DestroyingTheHelperUnsubscribesAndRemovesThePanel()
    {
        // Kept before the helper is destroyed, to check the panel's own life afterwards. The
        // message sent after the destruction must find no handler that still works on the dead
        // panel.
        var panel = _panel._panel!;
        EngineObject.DestroyImmediate(_panel.gameObject);
        Send(SysMsgDef.Notify_CheckResource, Hint);
        Assert.False(panel.IsAlive);
    }

    /// <summary>
    /// Walks up to the root, whose parent is null, and joins the names on the way back, as in
    /// "Canvas/ProgressViewHelper".
    /// </summary>
    private static string PathOf(SceneObject o) =>
        o.transform.parent == null ? o.name : PathOf(o.transform.parent.gameObject) + "/" + o.name;
}
