using Client.Tests.Script;
using Engine;

namespace Client.Tests.Ui;

/// <summary>Scripts set and read a text-mesh text as the screens' scripts do.</summary>
public sealed class TextMeshScriptTests : ScriptTest
{
    [Fact]
    public void ScriptsSetTheTextColourAlphaAndReadThePreferredSize()
    {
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
}
