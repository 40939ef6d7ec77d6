/*
 * Runs short Lua snippets against the overlay managers and compares the one number each returns,
 * so a wrong enum value, member name or state seen from script fails its own row. The inherited
 * BootOverlays caches the templates, then Lua runs the snippet, and the error log must still be
 * empty afterwards.
 */
using Client.Library.UI;

namespace Client.Tests.Ui;

/// <summary>Each overlay type as the scripts reach it.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class OverlayScriptTests : OverlayTest
{
    /// <summary>
    /// Some rows pack several values into one number by powers of ten: 21 for the closing box is
    /// IsClosing as 1 plus a sorting order of 2 times 10. The Loading row reads its order after two
    /// shows and one hide, so the 1 belongs to an indicator with one hide still to come.
    /// </summary>
    [Theory]
    [InlineData("return HintType.HintType_Hint + HintType.HintType_Warning * 10 + HintType.HintType_Error * 100", 210.0)]
    [InlineData("return ViewAnimantion.FastCommon + ShadowType.Shadow * 10", 28.0)]
    [InlineData("local l = Loading.instance l:showLoading() l:showLoading() l:hideLoading() local n = l.Root.sortingOrder l:hideLoading() return n", 1.0)]
    [InlineData("local b = MessageManager.instance:PopMsgBox('T', 'C', 'No', nil, 'Yes', nil) b:Hide() return (b.IsClosing and 1 or 0) + MessageManager.instance.Root.sortingOrder * 10", 21.0)]
    [InlineData("local b = MessageManager.instance:PopMsgBox('T', 'C') local btn = b.ButtonPanel.transform:GetChild(0).gameObject return btn.name == 'btn_confirm' and b.ButtonAreaMaxWith or 0", 900.0)]
    [InlineData("local v = MessageManager.instance:PopMsgBox('T', 'C') v:Construct(true, 'A', 'B', 'x', nil, 'y', nil) return v.toggle.gameObject.activeSelf and v.ButtonPanel.transform.childCount or 0", 2.0)]
    [InlineData("local t = SceneObject('t') local c = ShadowManager.instance:CreateConsider(t.transform) c.m_show = false local shown = c.gameObject.activeSelf c:Show() c:Recycle() return shown and 0 or 1", 1.0)]
    [InlineData("local t = SceneObject('t') ShadowManager.instance:ShowShadow(t.transform, function() end) local s = ShadowManager.instance.shadowView s:Close() local a = s.gameObject.activeSelf ShadowManager.instance:ClearShadow() return a and 0 or 1", 1.0)]
    [InlineData("local box = LoadUIMgr.instance:CreateHintBox(nil) box:DoUpdateProcess(0.25) local done = 0 LoadUIMgr.instance:Hide(function() done = 1 end) return done", 1.0)]
    [InlineData("HintUILayer.instance:ShowHintBox('hi', HintType.HintType_Warning) local b = HintUILayer.instance.Root.transform:GetChild(0).gameObject:GetComponent(typeof(HintBox)) return b.ViewTweens.endAnim.hasOnComplete and 1 or 0", 1.0)]
    public void ScriptsReachTheOverlays(string code, double expected)
    {
        // The snippets take boxes and masks from templates cached here, so this has to come before
        // the script runs.
        BootOverlays();
        Assert.Equal(expected, Convert.ToDouble(Lua(code)[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Empty(Logs.Errors);
    }
}
