/*
 * Calls the skeleton graphic and its helpers from Lua, using a small skeleton described in text.
 * Each test parses that data, initializes the graphic, places it in the VM's globals and starts an
 * animation from a snippet. Eight frames of a quarter second then play it past its end, and a
 * second snippet checks the result. What must survive between the two snippets is kept in globals.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Script;

/// <summary>The skeleton graphic, its state and bones, called as game scripts call them.</summary>
public sealed class SkeletonScriptTests : ScriptTest
{
    /// <summary>
    /// The tip bone sits 10 units along x from the root, which turns from 0 to 90 degrees in one
    /// second. The tip therefore moves from (10, 0) to (0, 10), and the hit event fires half way.
    /// </summary>
    private const string Data = """
        skeleton 1
        atlas a 8 8
        bone root
        bone tip parent=root x=10
        slot tip bone=tip attachment=dot
        region tip dot rect=0,0,8,8
        event hit
        animation spin
        key rotate root 0 0
        key rotate root 1 90
        fire hit 0.5
        end
        """;

    [Fact]
    public void AScriptPlaysOnceWithACallbackAndReadsBones()
    {
        var go = new SceneObject("model", rect: true);
        var g = go.AddComponent<SkeletonGraphic>();
        g.skeletonDataAsset = SkeletonData.Parse("model", Data, new Texture2D(8, 8));
        g.Initialize(true);
        Lua.VM.Global["g"] = g;
        // The entry's text is appended after PlayAnimation returns. Finding it first in the list
        // later shows that the callback did not run during the call.
        Eval("""
            fired = {}
            local entry = g:PlayAnimation("spin", false, function() fired[#fired + 1] = "done" end, 0)
            fired[#fired + 1] = entry.Animation.Name .. " " .. tostring(entry.Loop)
            """);
        // Two seconds cover the one-second animation twice, so a looping or repeated callback
        // would add a third entry.
        for (int i = 0; i < 8; i++) Frame(0.25);
        // At 90 degrees the tip is at x = 10 cos 90 = 0 and y = 10 sin 90 = 10; the 0.01 margin
        // absorbs floating-point error.
        Assert.Equal(true, Eval("""
            local tip = g.Skeleton:FindBone("tip")
            return fired[1] == "spin false" and fired[2] == "done" and #fired == 2
                and math.abs(tip.WorldX) < 0.01 and math.abs(tip.WorldY - 10) < 0.01
                and g.completeAnimName == "spin" and g.skeletonDataAsset:FindAnimation("spin").Duration == 1
            """));
    }

    [Fact]
    public void AScriptUsesTheSweepTheHueTheFollowerAndTheSkeletonHelpers()
    {
        var go = new SceneObject("model", rect: true);
        var g = go.AddComponent<SkeletonGraphic>();
        g.skeletonDataAsset = SkeletonData.Parse("model", Data, new Texture2D(8, 8));
        g.Initialize(true);
        var icon = new SceneObject("icon", rect: true);
        // The icon gets an image with a hue material before the script adds the sweep and the hue
        // editor to it.
        icon.AddComponent<Image>().material = new Material(BuiltinShaders.Hue);
        Lua.VM.Global["g"] = g;
        Lua.VM.Global["icon"] = icon;
        // Reversing twice must bring the x scale back to 1. heard is local to the snippet, so it
        // is also stored in _G for the check after the frames.
        Assert.Equal(true, Eval("""
            local sweep = icon:AddComponent(typeof(SetFlowTexMaterial))
            sweep.speed = 5
            sweep:ResetFlowLight()
            local hue = icon:AddComponent(typeof(HueEditor))
            local f = g.gameObject:AddComponent(typeof(BoneFollowerSimple))
            f.skeletonGraphic = g
            f:SetBonePos("tip")
            SkeinHelper.SetSkeinReverse(g)
            SkeinHelper.SetSkeinReverse(g)
            SkeinHelper.ChangeAlpha(g, 0.25)
            local heard = {}
            SkeinHelper.PlayAnimation(g, "spin", false, function(name) heard[#heard + 1] = name end, function() heard[#heard + 1] = "done" end)
            _G.heard = heard
            return sweep.speed == 5 and hue.m_Saturation == 1 and f.bone.Name == "tip" and g.transform.localScale.x == 1 and g.color.a == 0.25
            """));
        for (int i = 0; i < 8; i++) Frame(0.25);
        // The name callback receives the event "hit" at half a second, and the completion callback
        // follows at the end.
        Assert.Equal(true, Eval("""return heard[1] == "hit" and heard[2] == "done" and #heard == 2"""));
    }
}
