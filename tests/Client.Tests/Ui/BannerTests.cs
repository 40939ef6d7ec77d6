/*
 * Runs the banner managers against small prefabs and Lua scripts defined in the constructor, which
 * starts the framework and caches three of the prefabs before a test begins. The tests call the
 * managers from C# or Lua, step frames to move the animations, then read positions, texts and
 * active flags from the scene. The scripts leave their traces in Lua globals, which the tests read
 * back through Lua(). Child names and icon counts in the prefabs are part of the expectations, so
 * they must change together.
 */
using System.Numerics;
using Client.Library;
using Client.Library.UI;
using Client.Tests.Tables;
using Engine;

namespace Client.Tests.Ui;

/// <summary>The marquee, the coin and gem banner, the top bar and the common background over real bundles, Lua and the frame loop.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class BannerTests : TablesTest
{
    private const string Ui = "Sources/Product/UI/Banner/";

    /// <summary>
    /// Makes n image nodes named i0, i1 and so on, joined by commas to fit into a children array.
    /// With two dollar signs in front, just the double braces are filled in and single ones stay
    /// JSON.
    /// </summary>
    private static string Icons(int n) => string.Join(",", Enumerable.Range(0, n).Select(i => $$"""{ "name": "i{{i}}", "rect": {}, "components": [ { "type": "Image" } ] }"""));

    /// <summary>
    /// Prefabs and scripts are registered before Start.
    /// </summary>
    public BannerTests()
    {
        Content
            .Add(Ui + "Marquee.prefab", """
                { "name": "Marquee", "rect": {}, "children": [
                  { "name": "hint", "rect": {}, "children": [ { "name": "nameTxt", "rect": { "sizeDelta": [100, 40] }, "components": [ { "type": "TextMeshText" } ] } ] } ] }
                """)
            .Add(Ui + "MoneyBanner.prefab", $$"""
                { "name": "MoneyBanner", "rect": {}, "children": [
                  { "name": "Coin", "rect": { "anchoredPosition": [-100, 500] }, "components": [ { "type": "Image" }, { "type": "ButtonOstrel" } ], "children": [
                    { "name": "NumTxt", "rect": {}, "components": [ { "type": "TextMeshText" } ] },
                    { "name": "NewFlag", "rect": {} }, { "name": "iconImg", "rect": {}, "components": [ { "type": "Image" } ] } ] },
                  { "name": "Gem", "rect": { "anchoredPosition": [100, 500] }, "components": [ { "type": "Image" }, { "type": "ButtonOstrel" } ], "children": [
                    { "name": "NumTxt", "rect": {}, "components": [ { "type": "TextMeshText" } ] },
                    { "name": "NewFlag", "rect": {} }, { "name": "iconImg", "rect": {}, "components": [ { "type": "Image" } ] } ] },
                  { "name": "Fx", "rect": {}, "children": [
                    { "name": "Coins", "rect": {}, "children": [ {{Icons(5)}} ] },
                    { "name": "Gems", "rect": {}, "children": [ {{Icons(3)}} ] },
                    { "name": "Other", "rect": {}, "children": [ {{Icons(3)}} ] } ] } ] }
                """)
            .Add(Ui + "ResourceTopView.prefab", """{ "name": "ResourceTopView", "rect": {} }""")
            .Add(Ui + "ComUIBG.prefab", """{ "name": "ComUIBG", "rect": {}, "components": [ { "type": "Image" } ] }""");
        // Counts the calls of DoInit and keeps its self, so a test can tell how often and with
        // what the script was started.
        Script("Marquee.lua", """
            function DoInit() _G.marqueeInits = (_G.marqueeInits or 0) + 1; _G.marqueeSelf = self end
            function StopLooping() _G.marqueeStopped = true end
            """);
        Script("ResourceTopView.lua", """
            function DoInit() _G.topSelf = self end
            function InitResourceTopView(ids) _G.topIds = ids end
            function OnUpdateResource() _G.topUpdates = (_G.topUpdates or 0) + 1 end
            """);
        Start();
        bool cached = false;
        // Caching ends in a callback, so frames must run until it has come; otherwise a test could
        // ask for a banner that is not loaded yet.
        ObjectCache.instance.CacheAssets(false, "Banner", null, () => cached = true, ["Marquee", "MoneyBanner", "ComUIBG"]);
        FramesUntil(() => cached);
    }

    private static Transform HintRoot => HintUILayer.instance.Root.transform;

    /// <summary>
    /// Converts the world position into the hint canvas's own units, so the expected numbers do not
    /// depend on how the canvas is scaled.
    /// </summary>
    private static float CanvasX(Transform t) => HintRoot.InverseTransformPoint(t.position).X;

    /// <summary>
    /// The text travels from 840 to -840, which is 1680 units or 8.4 s a run at 200 units a second.
    /// Halfway, at 4.2 s, it is at 0.
    /// </summary>
    [Fact]
    public void TheMarqueeRunsFromOffScreenRightToOffScreenLeftInCanvasUnits()
    {
        Screen.SetResolution(1080, 1136); // a canvas 1080 units wide
        var marquee = Marquee.instance;
        marquee.Play("too early", 1); // before StartLooping: logged, nothing else
        Assert.Contains(Logs.Lines(LogChannel.Warning), l => l.Contains("Marquee.Play before StartLooping"));

        marquee.StartLooping();
        marquee.StartLooping();
        // The second StartLooping runs DoInit again, and the script gets no self.
        Assert.Equal([2, true], Lua("return marqueeInits, marqueeSelf == nil"));
        var banner = marquee.GetBannerObject()!;
        var text = banner.transform.Find("hint/nameTxt")!;
        Assert.False(banner.transform.Find("hint")!.gameObject.activeSelf);
        marquee.ShowBanner();

        int finished = 0;
        // A placeholder 400 wide makes the text's preferred width exactly 400.
        marquee.Play("<quad name=x size=40 width=10 />", 3, () => finished++);
        // The positions that follow depend on this width, so it is checked first.
        Assert.Equal(400, text.GetComponent<TextMeshText>()!.preferredWidth, 2);
        Assert.Equal(840, CanvasX(text), 2);
        Frame(4.2);
        Assert.Equal(0, CanvasX(text), 1);
        Frame(4.1);
        Assert.Equal(-820, CanvasX(text), 1); // 200 units a second: at 8.4 s it is at -840 and the next run starts
        Assert.Equal(0, finished);
        // 17 s on top of the 8.3 s already run make 25.3 s, just past the 25.2 s that three runs
        // take. The finish comes once, after the last run and not after each.
        for (int i = 0; i < 170; i++) Frame(0.1);
        Assert.Equal(1, finished);
        Frame(10);
        Assert.Equal(1, finished);

        marquee.Stop();
        Assert.False(banner.transform.Find("hint")!.gameObject.activeSelf);
        Assert.Equal([true], Lua("return marqueeStopped"));
    }

    /// <summary>
    /// The prefab's five coins give four per-arrival calls and one final call. The second flight
    /// starts while the first is in the air; its callbacks add 100, so even one of them would spoil
    /// the totals.
    /// </summary>
    [Fact]
    public void ACoinFlightShakesTheCounterPerArrivalAndASecondOneIsIgnored()
    {
        int one = 0, all = 0, shaking = 0;
        var coin = MoneyBanner.GetCoinBannerObj()!.transform;
        // Taken before the flight, to check later that shaking leaves the counter exactly where it
        // was.
        var rest = coin.position;
        MoneyBanner.PlayCoinFlyEffect(new Vector3(0, -300, 0), 0.7f, () =>
        {
            one++;
            // Asked inside the arrival callback, so the shake must already have started when the
            // callback runs.
            if (Tweens.IsTweening(coin)) shaking++;
        }, () => all++);
        MoneyBanner.PlayCoinFlyEffect(new Vector3(0, -300, 0), 0.7f, () => one += 100, () => all += 100);
        for (int i = 0; i < 30; i++) Frame(0.05);
        Assert.Equal((4, 4, 1), (one, shaking, all));
        Frame(1);
        Assert.Equal(rest, coin.position);

        // Over: a new flight runs again.
        MoneyBanner.instance.PlayCoinFlyEffect_ins(Vector3.Zero, 0.2f, null, () => all++);
        for (int i = 0; i < 20; i++) Frame(0.05);
        Assert.Equal(2, all);
    }

    /// <summary>
    /// A flight needs eight icons. The three hidden ones are used and five copies are made, which
    /// gives 8 children; the second flight finds none free and brings the number to 16.
    /// </summary>
    [Fact]
    public void AnOtherFlightUsesTheIdleIconsAndCopiesTheRestLeavingFlyingOnesAlone()
    {
        int done = 0;
        var other = MoneyBanner.instance.GetBannerObj_ins()!.transform.Find("Fx/Other")!;
        // An inactive icon counts as idle; active ones are taken to be in flight.
        foreach (var t in Enumerable.Range(0, 3).Select(other.GetChild)) t.gameObject.SetActive(false);
        MoneyBanner.PlayOtherFlyEffect("star", Vector3.Zero, new Vector3(100, 100, 0), 1, null, () => done++);
        Assert.Equal(8, other.childCount);
        Frame(0.2);
        // While those eight fly, a second flight takes eight new copies instead of re-taking them.
        MoneyBanner.PlayOtherFlyEffect("star", Vector3.Zero, new Vector3(100, 100, 0), 1, null, () => done++);
        Assert.Equal(16, other.childCount);
        for (int i = 0; i < 40; i++) Frame(0.05);
        Assert.Equal(2, done);
    }

    /// <summary>
    /// 9999 is still written in full, while larger counts are shortened with k or m. Both counters
    /// are checked because each has its own setter.
    /// </summary>
    [Theory]
    [InlineData(12345L, "12k")]
    [InlineData(9999L, "9999")]
    [InlineData(10_000_000L, "10m")]
    public void CountersShowAbbreviatedNumbers(long count, string shown)
    {
        MoneyBanner.SetCoinCount(count);
        MoneyBanner.SetGemCount(count);
        var banner = MoneyBanner.instance.GetBannerObj_ins()!.transform;
        Assert.Equal(shown, banner.Find("Coin/NumTxt")!.GetComponent<TextMeshText>()!.text);
        Assert.Equal(shown, banner.Find("Gem/NumTxt")!.GetComponent<TextMeshText>()!.text);
    }

    /// <summary>
    /// The script sets the click callback and the test then calls onClick directly, without pointer
    /// input. The callback receives the clicked object, so the global ends up as "Coin".
    /// </summary>
    [Fact]
    public void ScriptsDriveTheBannerAndItsClicks()
    {
        var r = Lua("""
            MoneyBanner.SetCoinAndGem(5, 12345)
            MoneyBanner.SetCoinTipsVisible(true)
            MoneyBanner.SetBannerVisible(false)
            local hidden = MoneyBanner.GetBannerVisible()
            MoneyBanner.SetBannerVisible(true)
            MoneyBanner.SetCoinBannerClickedCbk(function(sender) clicked = sender.name end)
            MoneyBanner.SetButtonsEnabled(true)
            return hidden, MoneyBanner.GetBannerVisible(), MoneyBanner.GetCoinIconObj().name, MoneyBanner.GetGemBannerObj().name
            """);
        Assert.Equal([false, true, "iconImg", "Gem"], r);
        var coin = MoneyBanner.GetCoinBannerObj()!;
        // This flag is what SetCoinTipsVisible(true) switches on.
        Assert.True(coin.transform.Find("NewFlag")!.gameObject.activeSelf);
        coin.GetComponent<ButtonOstrel>()!.onClick!(coin);
        Assert.Equal(["Coin"], Lua("return clicked"));
        MoneyBanner.instance.Clear();
        // The field is private, so reflection is used to see that Clear lets go of the banner.
        Assert.Null(MoneyBanner.instance.GetType().GetField("mbanner", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(MoneyBanner.instance));
    }

    /// <summary>
    /// Hiding before the first show must not create the object, and showing twice must not make a
    /// second. Hiding later just deactivates it, so it remains for the next show.
    /// </summary>
    [Fact]
    public void TheCommonBackgroundIsMadeOnceAndOnlyWhenShown()
    {
        var mgr = ComUIBGMgr.instance;
        mgr.SetComUIBG(false);
        Assert.Equal(0, mgr.Root.transform.childCount);
        mgr.SetComUIBG(true);
        mgr.SetComUIBG(true);
        Assert.Equal(1, mgr.Root.transform.childCount);
        Assert.True(mgr.comUIBG!.activeSelf);
        mgr.SetComUIBG(false);
        Assert.False(mgr.comUIBG!.activeSelf);
        Assert.Equal(("Default", 0), (mgr.Root.sortingLayerName, mgr.Root.sortingOrder));
    }

    /// <summary>
    /// Init is called twice, from Lua and from C#, and both callbacks must come. FramesUntil waits
    /// for the C# one; the assertion after it covers the other.
    /// </summary>
    [Fact]
    public void TheTopBarGetsTheModuleIdsAndMessageEightReachesItsScript()
    {
        bool built = false;
        Lua("ResourceManager.instance:init(function() builtFromLua = true end)");
        ResourceManager.instance.init(() => built = true);
        FramesUntil(() => built);
        var view = ResourceManager.instance.TopView!;
        // Unlike the marquee's script, this one gets its view as self.
        Assert.Equal([true, true], Lua("return topSelf == ResourceManager.instance.TopView, builtFromLua"));
        ModuleServices.ShowResourceItemInModule!([3, 7]);
        // The ids reach Lua as a C# array that counts from zero, so index 1 is the second id, 7.
        Assert.Equal([7], Lua("return topIds[1]"));
        // One broadcast must lead to exactly one OnUpdateResource call in the script.
        MsgCenter.Broadcast(SysMsgDef.Notify_ResouceChanged);
        Assert.Equal([1], Lua("return topUpdates"));
        Assert.Equal("UIRoot", view.transform.parent!.name);
    }
}
