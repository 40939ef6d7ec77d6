/*
 * Drives two text components from Lua: plain text properties with measured sizes, and link clicks
 * on inline text. Each test runs one script chunk, then checks its results or simulates a pointer
 * click from C#.
 */
using Client.Tests.Script;
using Engine;

namespace Client.Tests.Ui;

/// <summary>Scripts set and read a text-mesh text as the screens' scripts do.</summary>
public sealed class TextMeshScriptTests : ScriptTest
{
    [Fact]
    public void ScriptsSetTheTextColourAlphaAndReadThePreferredSize()
    {
        // The sizes are compared with lower bounds inside the script, so the test doesn't depend
        // on exact glyph widths.
        var r = Lua.VM.DoString("""
            local go = SceneObject("label", true)
            local t = go:AddComponent(typeof(TextMeshText))
            t.text = "Gold 99"
            t.fontSize = 20
            t.alpha = 0.5
            t.richText = false
            t.alignment = TextAnchor.MiddleCenter
            label = t
            return t.text, t.alpha, t.preferredWidth > 40, t.preferredHeight > 15, go:GetComponent(typeof(TextMeshText)) == t
            """, "tmp", null, out var results);
        Assert.True(r, Lua.VM.LastError?.ToString());
        Assert.Equal(["Gold 99", 0.5, true, true, true], results);
    }

    [Fact]
    public void AScriptListensToTheLinksOfAnInlineText()
    {
        // The handler assigns clicked without local, making it a global that the later Eval can
        // read.
        var ok = Lua.VM.DoString("""
            local go = SceneObject("chat", true)
            go:GetOrAddComponent(typeof(RectTransform)).sizeDelta = Vector2ForLua.CreateVector2ForLua(400, 100)
            chat = go:AddComponent(typeof(InlineText))
            chat.text = "Buy <a href=item_7>Sword</a> now"
            chat.onHrefClick:AddListener(function(target) clicked = target end)
            """, "inline", null, out _);
        Assert.True(ok, Lua.VM.LastError?.ToString());
        var chat = SceneObject.FindObjectsOfType<InlineText>().Single();
        // Link boxes come from layout, so the text is rebuilt before m_HrefInfos is read.
        chat.Rebuild();
        var box = chat.m_HrefInfos[0].boxes[0];
        // The middle of the link's box goes from local to world to screen space, because the click
        // handler works from a screen position.
        var world = chat.transform.TransformPoint(new System.Numerics.Vector3(box.x + box.width / 2, box.y + box.height / 2, 0));
        chat.OnPointerClick(new PointerEventData { position = RectTransformUtility.WorldToScreenPoint(null, world) });
        Assert.Equal("item_7", Eval("return clicked"));
    }
}
