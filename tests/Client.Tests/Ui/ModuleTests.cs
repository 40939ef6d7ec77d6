/*
 * Drives a single module through its Lua script and checks its parameters, views, models, masks
 * and background music. Most tests call BootViews, which registers a module and its views, makes
 * it the main module and leaves it in the Lua globals mm and m for later chunks. Do runs a chunk
 * and steps frames until the change settles, while Lua runs it without stepping. Hooks report
 * through note, and TakeNotes returns and empties that list, so each check sees what happened
 * since the previous one.
 */
using Client.Library;
using Client.Library.Binding;
using Client.Library.UI;
using Engine;
using Engine.Testing;

namespace Client.Tests.Ui;

/// <summary>One module's entry, views, masks and music, from its Lua script.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class ModuleTests : ModuleTest
{
    private static readonly string[] Views = ["V", "A", "B"];

    /// <summary>
    /// Registers scripts and templates before Boot, which builds the content from them. The second
    /// OnEnter replaces the default one from ModuleScript, and the text in enter runs before
    /// done(). S1 and S2 create their own mask object in DoInit. Notes made on entry are dropped at
    /// the end.
    /// </summary>
    private void BootViews(string module = "M", string enter = "")
    {
        ModuleScript(module, $$"""
            function AssetNames(p) return { "V", "A", "B", "S1", "S2" } end
            function OnEnter(p, done) {{enter}} done() end
            """);
        foreach (var v in Views) View(v, $$"""function Active() note("{{v}}:Active") end function Deactive() note("{{v}}:Deactive") end""");
        foreach (var s in new[] { "S1", "S2" })
            View(s, $$"""function DoInit() self.Shadow = ShadowType.Shadow self.shadow = SceneObject("{{s}}Mask") end""");
        Boot();
        Do($"mm = ModuleManager.instance mm:ResetMainModule('{module}') m = mm.CurrentModule");
        TakeNotes();
    }

    private bool Shown(string view) => Lua($"return m:CheckActiveView('{view}') ~= nil")[0] is true;

    [Fact]
    public void TheOpenParametersReachAssetNamesPermanentAssetAndOnEnterAsTheSameArray()
    {
        Content.Add(Templates + "Kept.prefab", """{ "name": "Kept" }""");
        ModuleScript("M");
        // The script relies on the order of the calls: AssetNames creates the seen table, and
        // PermanentAsset and OnEnter then fill slots 2 and 3. The parameter is indexed from 0, so
        // p[0] is the 7 of { 7, 'x' }.
        ModuleScript("P", """
            function AssetNames(p) _G.seen = { p } return { "PView" } end
            function PermanentAsset(p) _G.seen[2] = p return { "Kept" } end
            function OnPermanent() note("P:OnPermanent") end
            function OnCacheUpdate(progress) note("P:progress " .. progress) end
            function OnEnter(p, done) _G.seen[3] = p note("P:first " .. p[0]) done() end
            """);
        View("PView");
        Boot();
        Do("mm = ModuleManager.instance mm:ResetMainModule('M')");
        Do("mm:OpenModule('P', { 7, 'x' })");
        // rawequal compares identity, so equal copies of the array would fail.
        Assert.Equal(new object[] { true, true }, Lua("return rawequal(seen[1], seen[2]), rawequal(seen[2], seen[3])"));
        Assert.Contains("P:first 7", Notes);
        Assert.Contains("P:progress 1.0", Notes);
        Assert.Contains("P:OnPermanent", Notes);
        Assert.True(ObjectCache.instance.CachedAssets["Kept"][0].belongModule(ModuleBase.PermanentGroup));
        Assert.True(ObjectCache.instance.CachedAssets["PView"][0].belongModule("P"));
    }

    [Fact]
    public void ShowingAViewThatHidesTheOthersAndHidingItRestoresThemAndASecondShowReplacesTheRecord()
    {
        BootViews();
        Do("m:OpenView('A', '') m:OpenView('B', '')");
        // The last argument asks the view to hide the others; the module records which ones it
        // hid, and hiding V brings those back.
        Do("m:OpenView('V', '', false, true)");
        Assert.Equal((false, false, true), (Shown("A"), Shown("B"), Shown("V")));
        Assert.Equal(["A:Deactive", "B:Deactive"], TakeNotes());

        Do("m:HideView('V', false)");
        Assert.Equal((true, true, false), (Shown("A"), Shown("B"), Shown("V")));
        Assert.Equal(["A:Active", "B:Active", "V:OnClose"], TakeNotes());

        // The first show hides and records A and B. Only A is activated before the second show, so
        // the new record holds A alone and B stays hidden after V goes.
        Do("m:ShowView('V', false, true) m:Active('A') m:ShowView('V', false, true)");
        Do("m:HideView('V', false)");
        Assert.Equal((true, false), (Shown("A"), Shown("B"))); // the second record named only A
    }

    [Fact]
    public void AViewOpenedAgainKeepsItsFirstModelAndAnUnknownViewIsLogged()
    {
        BootViews();
        // The hidden view is reused, not created again, so the second call returns the same object
        // and ModelB is never bound.
        Do("first = m:OpenView('V', 'ModelA') m:HideView('V', false) again = m:OpenView('V', 'ModelB')");
        Assert.Equal(new object[] { true, "ModelA" }, Lua("return rawequal(first, again), again.BindingContext.ModelName"));
        Assert.Single(Module("M")!.Models);

        Do("m:ShowView('Nope')");
        Assert.Contains("Nope not exist!", Logs.Lines(LogChannel.Plain));
        // All four calls must pass over an unknown name without raising an error.
        Do("m:HideView('Nope') m:Active('Nope') m:Deactive('Nope') m:BeforeHideView('Nope')");
        Assert.Null(Lua("return m:CheckView('Nope')")[0]);
    }

    [Fact]
    public void OnlyTheLastMaskedViewShowsItsMaskAndHidingItShowsThePreviousOne()
    {
        BootViews();
        Do("m:OpenView('S1', '') m:OpenView('S2', '')");
        var s1 = Module("M")!.CheckView("S1")!;
        var s2 = Module("M")!.CheckView("S2")!;
        Assert.Equal((false, true), (s1.shadow!.activeSelf, s2.shadow!.activeSelf));
        // The count covers both masked views, although just one mask is visible.
        Assert.Equal(2, Module("M")!.ShowingShadowViewCount);

        Do("m:BeforeHideView('S2') m:HideView('S2', false)");
        Assert.Equal((true, false), (s1.shadow.activeSelf, s2.shadow.activeSelf));
        Assert.Equal(1, Module("M")!.ShowingShadowViewCount);
        Do("m:HideAllShadow()");
        Assert.False(s1.shadow.activeSelf);
    }

    [Fact]
    public void AHiddenViewWaitsForItsCloseAnimationThenCallsOnCloseAndTheCallback()
    {
        BootViews();
        Do("m:OpenView('A', '')");
        Transitions.HoldCloses = true;
        // Run without stepping frames. The close is held, so the view still counts as active and
        // neither OnClose nor the callback has run.
        Lua("m:HideView('A', true, function() note('hidden') end)");
        Assert.True(Shown("A"));
        Transitions.EndAll();
        // EndAll empties its list before running it, so this second call would act only if ending
        // the first close had queued another.
        Transitions.EndAll();
        Assert.Equal(["A:OnClose", "hidden"], TakeNotes());
        Assert.False(Shown("A"));
    }

    [Fact]
    public void AModuleStartsItsMusicFromTableBGMAndKeepsMusicThatIsPlaying()
    {
        Content.Add("Sources/Product/Music/tune_a.wav", SoundFiles.Wav(3));
        Content.Add("Sources/Product/Music/tune_b.wav", SoundFiles.Wav(3, hz: 660));
        // Must come before Boot, which otherwise writes an empty BGM table. Silent has no row on
        // purpose: a module without music keeps the current tune, as does one that names the same
        // tune.
        Bgm("M\ttune_a\nSame\ttune_a\nOther\ttune_b\n");
        foreach (var name in new[] { "M", "Same", "Silent", "Other" })
            ModuleScript(name, "function AssetNames(p) return { 'tune_a', 'tune_b' } end");
        Boot();
        var music = AudioManager.instance.channel[AudioManager.bgChannel];
        Do("mm = ModuleManager.instance mm:ResetMainModule('M')");
        // Steps ten seconds of fake time, so the tune has settled before its source is remembered.
        for (int i = 0; i < 200; i++) Frame(0.05);
        var playing = music.source[music.activeId];
        Assert.Equal(("tune_a", true), (playing.clip!.name, playing.isPlaying));

        foreach (var kept in new[] { "Same", "Silent" })
        {
            Do($"mm:OpenModule('{kept}', nil)");
            Frame(0.5);
            // The same source object must still be active; a restart on the other source would
            // keep the tune's name but fail here.
            Assert.Same(playing, music.source[music.activeId]);
            Assert.False(music.blending);                  // no cross-fade started
            Assert.Equal("tune_a", AudioManager.instance.CurBGMusic);
        }
        Do("mm:OpenModule('Other', nil)");
        Assert.Equal("tune_b", AudioManager.instance.CurBGMusic);
    }
}
