using Client.Library;
using Engine;

namespace Client.Tests.Script;

/// <summary>The skeleton graphic, its state and bones, called as game scripts call them.</summary>
public sealed class SkeletonScriptTests : ScriptTest
{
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
        Eval("""
            fired = {}
            local entry = g:PlayAnimation("spin", false, function() fired[#fired + 1] = "done" end, 0)
            fired[#fired + 1] = entry.Animation.Name .. " " .. tostring(entry.Loop)
            """);
        for (int i = 0; i < 8; i++) Frame(0.25);
        Assert.Equal(true, Eval("""
            local tip = g.Skeleton:FindBone("tip")
            return fired[1] == "spin false" and fired[2] == "done" and #fired == 2
                and math.abs(tip.WorldX) < 0.01 and math.abs(tip.WorldY - 10) < 0.01
                and g.completeAnimName == "spin" and g.skeletonDataAsset:FindAnimation("spin").Duration == 1
            """));
    }
}
