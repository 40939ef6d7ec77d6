/*
 * Drives scripted views through real controls and checks which Lua hooks fire, with which
 * arguments and in what order. Most tests start with BootShop, which boots modules M and A, opens
 * ShopView in M and returns that view. Input then comes from Tap, which plays a pointer over
 * several frames, or from setting a control's value directly. The Lua hooks answer with note(...),
 * and TakeNotes returns the collected notes and empties them, so an assertion sees what happened
 * since the previous call. The script global shop refers to the same view for tests that call it
 * from Lua.
 */
using System.Numerics;
using Client.Library;
using Client.Library.UI;
using Engine;

namespace Client.Tests.Ui;

/// <summary>Views on real controls, pressed through the scripted input: script names, routing to the current module only, hooks and guide operations.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class ViewTests : ModuleTest
{
    private readonly ScriptedInput _input = new();

    /// <summary>
    /// The object names matter, because the script hooks are matched by them: Buy leads to
    /// OnBuyClick, Vol to OnVolValueChanged, Card to OnCardBeginDrag. TabA starts on and shares the
    /// group Tabs with TabB, so switching TabB on must switch TabA off. Renaming an object here
    /// means renaming its functions in BootShop.
    /// </summary>
    private const string Controls = """
        { "name": "Buy", "rect": { "sizeDelta": [200, 100] }, "components": [ { "type": "Image" }, { "type": "ButtonOstrel" } ] },
        { "name": "Tabs", "rect": { "anchoredPosition": [0, 300] }, "components": [ { "type": "ToggleGroupOstrel" } ], "children": [
            { "name": "TabA", "components": [ { "type": "Image" }, { "type": "ToggleOstrel", "fields": { "m_IsOn": true, "m_Group": { "ref": "Tabs", "component": "ToggleGroupOstrel" } } } ] },
            { "name": "TabB", "components": [ { "type": "Image" }, { "type": "ToggleOstrel", "fields": { "m_Group": { "ref": "Tabs", "component": "ToggleGroupOstrel" } } } ] } ] },
        { "name": "Vol", "rect": { "anchoredPosition": [0, -300] }, "components": [ { "type": "Slider" } ] },
        { "name": "Nick", "rect": { "anchoredPosition": [0, -400] }, "components": [ { "type": "InputField" } ] },
        { "name": "Card", "components": [ { "type": "TestDrag" } ] }
        """;

    /// <summary>
    /// The input source and the press timestamps are static, so they outlive a test. They are set
    /// afresh here because xUnit builds a new instance for each test case, and Dispose takes the
    /// input away again.
    /// </summary>
    public ViewTests()
    {
        FrameLoop.Input = _input;
        ButtonOstrel.ResetTimestamps();
        ToggleOstrel.ResetTimestamps();
    }

    public override void Dispose()
    {
        FrameLoop.Input = null;
        base.Dispose();
    }

    /// <summary>
    /// Scripts and the view template are registered before Boot. M opens the view while entering
    /// and calls done at once, whereas A only stores its done in _G.enterA, so A stays in the
    /// middle of entering until a test calls it. The raycaster lets pointer input hit controls, and
    /// the view's animation is None. The last TakeNotes drops whatever start-up noted, so tests
    /// begin with an empty list.
    /// </summary>
    private ViewBase BootShop()
    {
        ModuleScript("M", """
            function AssetNames(p) return { "ShopView" } end
            function OnEnter(p, done) _G.shop = self:OpenView("ShopView", "") done() end
            """);
        ModuleScript("A", "function OnEnter(p, done) _G.enterA = done end");
        View("ShopView", """
            function OnBuyClick(sender) note("Buy:" .. sender.name) end
            function OnBuyPressed(sender, pressed) note("BuyPressed:" .. tostring(pressed)) end
            function OnTabsClick(isOn, index) note("Tabs:" .. tostring(isOn) .. ":" .. index) end
            function OnTabAClick(sender) note("TabA click") end
            function OnVolValueChanged(sender, value) note("Vol:" .. sender.name .. ":" .. value) end
            function OnNickInputValChanged(sender, text) note("Nick:" .. text) end
            function OnCardBeginDrag(sender) note("Card:begin") end
            function OnCardDrop(sender) note("Card:drop") end
            function ready() return true end
            function DoInit() self.Anim = ViewAnimantion.None end
            """, Controls);
        Boot();
        var root = Manager.Parent!.gameObject;
        root.AddComponent<UIRaycaster>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640, 1136);
        Do("mm = ModuleManager.instance mm:ResetMainModule('M')");
        Frame(1); // the class-wide press stamps start at 0
        TakeNotes();
        return Module("M")!.CheckView("ShopView")!;
    }

    /// <summary>
    /// Move, press and release get a frame each, so that the input is seen in three separate
    /// states. The closing 0.2 second frame puts time between one tap and the next.
    /// </summary>
    private void Tap(Vector2 p)
    {
        foreach (var step in new Action<ScriptedInput>[] { i => i.Move(p), i => i.Press(p), i => i.Release(p) })
        {
            step(_input);
            Frame(0.05);
        }
        Frame(0.2);
    }

    /// <summary>
    /// Half of the 640 x 1136 reference resolution set in BootShop. Buy has no anchored position of
    /// its own and is hit here, while Tabs, Vol and Nick are moved 300 or 400 units away.
    /// </summary>
    private static readonly Vector2 Centre = new(320, 568);

    private SceneObject Child(ViewBase view, string path) => view.transform.Find(path)!.gameObject;

    [Fact]
    public void AClickReachesTheViewOnlyWhileItsModuleIsCurrentOnceAlsoAfterADisableAndEnable()
    {
        var view = BootShop();
        Tap(Centre);
        Assert.Equal(["BuyPressed:true", "BuyPressed:false", "Buy:Buy"], TakeNotes());

        // A new main module loads: it is current at once while the old one stays shown.
        Do("mm:ResetMainModule('A')");
        Assert.Equal("A", Manager.CurrentModule!.ModuleName);
        Tap(Centre);
        Assert.DoesNotContain("Buy:Buy", TakeNotes());

        // Makes M current again from the script side without loading it anew, which shows that the
        // click was held back by the current module and not by lost listeners.
        Lua("mm.CurrentModule = mm.Parent:Find('M'):GetComponent(typeof(ModuleBase))");
        Tap(Centre);
        Assert.Single(TakeNotes(), "Buy:Buy");

        // Disabling and enabling must bind the hooks again exactly once: a missing binding would
        // give no note, a doubled one two.
        view.gameObject.SetActive(false);
        view.gameObject.SetActive(true);
        Tap(Centre);
        Assert.Single(TakeNotes(), "Buy:Buy");
    }

    [Fact]
    public void TogglesSlidersFieldsAndDragSourcesCallTheirHooksWithTheirArguments()
    {
        var view = BootShop();
        // Switching TabB on changes two toggles through the group, and both report to the group's
        // hook with their zero-based index: TabB gives true and 1, TabA gives false and 0. The
        // order of the two notes is left open.
        Child(view, "Tabs/TabB").GetComponent<ToggleOstrel>()!.isOn = true;
        Assert.Contains("Tabs:true:1", Notes);
        Assert.Contains("Tabs:false:0", Notes);
        TakeNotes();

        Child(view, "Vol").GetComponent<Slider>()!.value = 0.5f;
        Child(view, "Nick").GetComponent<InputField>()!.text = "abc";
        var drag = Child(view, "Card").GetComponent<TestDrag>()!;
        drag.m_onBeginDrag!.Invoke(drag.gameObject);
        drag.m_onDrop!.Invoke(drag.gameObject);
        Assert.Equal(["Vol:Vol:0.5", "Nick:abc", "Card:begin", "Card:drop"], TakeNotes());

        // Disabling the view clears the delegates it had set on the controls, so the later slider
        // change to 0.25 leaves no note.
        view.gameObject.SetActive(false);
        Assert.Null(drag.m_onBeginDrag);
        Assert.Null(Child(view, "Tabs/TabB").GetComponent<ToggleOstrel>()!.onTogChange);
        Child(view, "Vol").GetComponent<Slider>()!.value = 0.25f;
        Assert.Empty(TakeNotes());
    }

    /// <summary>
    /// The object name is cut before the bracket and trimmed to find the script: " Shop (2)" loads
    /// Shop.lua. The traceback must still hold the uncut name, so that two copies of a view can be
    /// told apart in script errors.
    /// </summary>
    [Theory]
    [InlineData("ShopView(Clone)", "ShopView")]
    [InlineData(" Shop (2)", "Shop")]
    [InlineData("Shop", "Shop")]
    public void AViewLoadsTheScriptOfItsNameCutBeforeTheBracketUnderItsFullName(string objectName, string script)
    {
        Script("ShopView.lua", "loaded = 'ShopView' where = debug.traceback()");
        Script("Shop.lua", "loaded = 'Shop' where = debug.traceback()");
        Boot();
        var view = new SceneObject(objectName, rect: true).AddComponent<ViewBase>();
        Assert.Equal(script, view.Env!["loaded"]);
        Assert.Contains(objectName, (string)view.Env!["where"]!);
    }

    [Fact]
    public void RoundGoesToTheEvenNeighbourAtHalves()
    {
        // Halves go to the even side, so 2.5 gives 2 but 3.5 gives 4, and -2.5 gives -2. Other
        // values round to the nearest, and Lua and C# callers get the same result.
        var view = BootShop();
        Assert.Equal(new object[] { 2, 4, -2, 3, 0 },
            Lua("return shop:round(2.5), shop:round(3.5), shop:round(-2.5), shop:round(2.6), shop:round(0.4)"));
        Assert.Equal(2, view.round(2.5));
    }

    [Fact]
    public void GuidedPressesEndAtOnceForButtonsAndTogglesAndWhenEditingEndsForFields()
    {
        var view = BootShop();
        var ends = new List<bool>();
        view.DoGuideEvent("", 0, "Buy", ends.Add);
        // A guided press raises the click alone: unlike a tap, it leaves no BuyPressed notes.
        Assert.Equal(["Buy:Buy"], TakeNotes());
        view.DoGuideEvent("", 0, "TabB", ends.Add);
        Assert.True(Child(view, "Tabs/TabB").GetComponent<ToggleOstrel>()!.isOn);
        Assert.Equal([true, true], ends);

        var field = Child(view, "Nick").GetComponent<InputField>()!;
        int gameEnds = 0;
        field.onEndEdit.AddListener(_ => gameEnds++);
        ends.Clear();
        // A field reports false first, meaning the step is still open, and true once editing ends.
        view.DoGuideEvent("", 0, "Nick", ends.Add);
        Assert.Equal([false], ends);
        field.onEndEdit.Invoke("done");
        field.onEndEdit.Invoke("again");
        Assert.Equal([false, true], ends);   // the guide's listener went after its first call
        Assert.Equal(2, gameEnds);           // the game's own stayed
    }

    [Fact]
    public void GuideConditionsComponentsAtPathsAndTheUpdateHookLookedUpOnce()
    {
        var view = BootShop();
        Assert.True(view.GuideCondition("ready"));
        Assert.False(view.GuideCondition("nope"));
        Assert.Contains("condition function nope not exist", Logs.Errors);

        Assert.Same(Child(view, "Buy").GetComponent<ButtonOstrel>(), Lua("return shop:GetComponentAtPath('Buy', 'ButtonOstrel')")[0]);
        Assert.Null(Lua("return shop:GetComponentAtPath('Buy', 'NoSuchType')")[0]);
        Assert.Contains(Logs.Errors, e => e.Contains("NoSuchType is not a component type known to the scripts"));
        Assert.Null(Lua("return shop:GetComponentAtPath('Nope', 'Image')")[0]);
        Assert.Same(Child(view, "Tabs/TabA"), Lua("return shop:GetGameObjectAtPath('Tabs/TabA')")[0]);

        // The function is put into the view's environment after the view has started. As the hook
        // was looked up earlier, the new one must not run in the next frame.
        view.Env!.RawSet("Update", Lua("return function() note('late update') end")[0]);
        Frame();
        Assert.DoesNotContain("late update", Notes);
    }

    [Fact]
    public void ViewsAndViewModelsReachTheModuleNavigationAndDoNothingWithoutAModule()
    {
        BootShop();
        Do("shop:OpenModule('A', nil)");
        Do("_G.enterA()");
        Assert.Equal("A", Manager.CurrentModule!.ModuleName);
        Assert.Equal(["M"], Stack);
        Lua("shop:ReturnBack()"); // the view's module is hidden, not gone: it still forwards
        Settle();
        Assert.Equal("M", Manager.CurrentModule!.ModuleName);

        // A view model created on its own belongs to no module. Its navigation calls must pass
        // without a Lua error, so pcall gives true, and OpenView gives nil. The current module
        // stays M.
        Assert.Equal(new object?[] { null, true }, Lua("""
            local lone = ViewModelBase("NoSuchModel")
            local ok = pcall(function() lone:ShowView("V") lone:HideView("V", nil, false) lone:ReturnBack() lone:Active("V") end)
            return lone:OpenView("V", ""), ok
            """));
        Assert.Equal("M", Manager.CurrentModule!.ModuleName);
    }
}
