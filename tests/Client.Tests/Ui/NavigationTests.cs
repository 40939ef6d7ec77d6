/*
 * Checks how ModuleManager moves between modules: opening pushes the left module on the back
 * stack, and returning pops records and shows an earlier module again. BootWith registers modules,
 * boots and makes M the main module, after which tests run Lua chunks on the global mm. The hook
 * order is read from the notes, and the stack is listed from the bottom record up. Do settles a
 * change, whereas Lua followed by single frames lets a test look at one under way. Held close
 * animations keep a return unfinished until EndAll.
 */
using Client.Library;
using Client.Library.UI;
using Engine;

namespace Client.Tests.Ui;

/// <summary>Opening, hiding and returning along the back stack, driven from Lua as the game's scripts do.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class NavigationTests : ModuleTest
{
    // A module whose entry opens one view, so that a return from it waits on that view's close animation.
    private NavigationTests WithView(string module)
    {
        // The view is opened before the note and done(), so it is already active when the entry
        // completes. This body replaces the default OnEnter of ModuleScript.
        ModuleScript(module, $$"""
            function AssetNames(p) return { "{{module}}View" } end
            function OnEnter(p, done) self:OpenView("{{module}}View", "") note(me .. ":OnEnter") done() end
            """);
        View(module + "View");
        return this;
    }

    /// <summary>
    /// M must be among the modules, since it becomes the main one. Extra scripts have to be
    /// registered before this call, because Boot builds the content.
    /// </summary>
    private void BootWith(params string[] modules)
    {
        foreach (var m in modules) WithView(m);
        Boot();
        Do("mm = ModuleManager.instance; mm:ResetMainModule('M', function() note('reset') end)");
    }

    [Fact]
    public void AnOpenFromTheMainModuleHidesItAndTheReturnWaitsForTheCloseAnimations()
    {
        BootWith("M", "A");
        Assert.Equal(["M:OnEnter", "reset"], TakeNotes()); // a new main module is not enabled

        Do("mm:OpenModule('A', nil, 0, false, function() note('opened') end)");
        // The left module is disabled first but hidden only after the new one has entered;
        // enabling the new module and the callback come last.
        Assert.Equal(["M:Disable", "A:OnEnter", "MView:OnDoHide", "M:OnDoHide", "A:DoEnable", "opened"], TakeNotes());
        Assert.Equal(["M"], Stack);
        Assert.Empty(Manager.BackStack[0].backToShowModules);
        Assert.False(Module("M")!.gameObject.activeSelf);
        Assert.Equal("A", Manager.CurrentModule!.ModuleName);
        Assert.False(Manager.Showing);

        Transitions.HoldCloses = true;
        // The target is shown again at once, while the left module stays alive until its view has
        // closed. Until then the manager reports Showing and collection is forbidden.
        Lua("mm:ReturnBack(function() note('returned') end)");
        Frame();
        Assert.Equal(["MView:OnDoUnhide", "M:OnDoUnhide"], TakeNotes());
        Assert.True(Module("M")!.gameObject.activeSelf);
        Assert.NotNull(Module("A"));
        Assert.True(Manager.Showing);
        Assert.False(ObjectCache.instance.CanGCCollect);
        Assert.Equal(1, Transitions.Pending);

        Transitions.EndAll();
        // No frame is stepped after EndAll: the exit, the enabling of M and the callback all run
        // inside it.
        Assert.Equal(["AView:DoExit", "A:OnExit", "M:DoEnable", "returned"], TakeNotes());
        Assert.Null(Module("A"));
        Assert.Equal("M", Manager.CurrentModule!.ModuleName);
        Assert.Empty(Stack);
        Assert.False(Manager.Showing);
        Assert.True(ObjectCache.instance.CanGCCollect);
    }

    [Theory]
    [InlineData(true, new[] { "A:Disable", "B:OnEnter", "AView:OnDoHide", "A:OnDoHide", "B:DoEnable" })]
    // Without the main module in the hiding, the final hide step hides the left module a second time.
    [InlineData(false, new[] { "A:Disable", "B:OnEnter", "AView:OnDoHide", "A:OnDoHide", "A:OnDoHide", "B:DoEnable" })]
    public void AnOpenThatHidesTheOthersRecordsTheHiddenModulesAndTheReturnShowsThemAgain(bool includeHideMain, string[] expected)
    {
        BootWith("M", "A", "B");
        Do("mm:OpenModule('A', nil)");
        TakeNotes();

        Do($"mm:OpenModule('B', nil, 0, true, nil, {(includeHideMain ? "true" : "false")})");
        Assert.Equal(expected, TakeNotes());
        Assert.Equal(["M", "A"], Stack);
        // The record of A lists A itself, as the open hid it along with the others. M was hidden
        // earlier, when A opened, so its own record is unaffected.
        Assert.Equal(["A"], Manager.BackStack[1].backToShowModules);
        Assert.False(Module("A")!.gameObject.activeSelf);

        Do("mm:ReturnBack()");
        // A is shown before B exits and enabled after it, the same order as in a plain return.
        Assert.Equal(["AView:OnDoUnhide", "A:OnDoUnhide", "BView:DoExit", "B:OnExit", "A:DoEnable"], TakeNotes());
        Assert.True(Module("A")!.gameObject.activeSelf);
        Assert.Equal(["M"], Stack);
    }

    [Fact]
    public void AnOnFinishedThatOpensAnotherModuleIsDroppedAndTheNextOpenWorks()
    {
        BootWith("M", "A", "B");
        // The callback runs while Showing is still true, so the inner open is dropped without
        // being queued.
        Do("mm:OpenModule('A', nil, 0, false, function() mm:OpenModule('B', nil) note('inside, showing ' .. tostring(mm.Showing)) end)");
        Assert.Contains("inside, showing true", Notes);
        Assert.Null(Module("B"));
        Assert.Equal("A", Manager.CurrentModule!.ModuleName);

        Do("mm:OpenModule('B', nil)");
        Assert.Equal("B", Manager.CurrentModule!.ModuleName);
        Assert.Equal(["M", "A"], Stack);
    }

    [Fact]
    public void OpeningAModuleTwoRecordsDownReturnsByTwoRecyclingTheOneAboveAtOnce()
    {
        BootWith("M", "A", "B", "C");
        Do("mm:OpenModule('A', nil)");
        Do("mm:OpenModule('B', nil)");
        Do("mm:OpenModule('A', nil)"); // A is on the stack: a return by 1
        // The stack was M, A with B current. Opening A did not push B; it popped the record of A
        // and left M.
        Assert.Equal(["M"], Stack);
        Do("mm:OpenModule('B', nil)");
        Do("mm:OpenModule('C', nil)");
        Assert.Equal(["M", "A", "B"], Stack);
        TakeNotes();

        Transitions.HoldCloses = true;
        // With M, A, B stacked and C current, opening A is a return by 2. The parameter {1} is
        // given, yet OnEnter is not called again.
        Lua("mm:OpenModule('A', {1}, 0, false, function() note('back') end)");
        Frame();
        Assert.Null(Module("B"));             // above the target: recycled at once
        Assert.NotNull(Module("C"));          // the left module waits for its close animation
        Assert.Contains("B:OnExit", Notes);
        Assert.DoesNotContain("A:OnEnter", Notes); // a return does not enter the target again

        Transitions.EndAll();
        Assert.Null(Module("C"));
        Assert.Equal(["M"], Stack);
        Assert.Equal("A", Manager.CurrentModule!.ModuleName);
        Assert.Equal(["A:DoEnable", "back"], Notes.TakeLast(2));
    }

    /// <summary>
    /// B is current above M and A, so two steps reach the bottom and five are cut to two. Zero and
    /// negative steps change nothing.
    /// </summary>
    [Theory]
    [InlineData(5, new string[0], "M")]
    [InlineData(2, new string[0], "M")]
    [InlineData(1, new[] { "M" }, "A")]
    [InlineData(0, new[] { "M", "A" }, "B")]
    [InlineData(-1, new[] { "M", "A" }, "B")]
    public void AReturnByMoreStepsThanRecordsStopsAtTheBottomRecord(int step, string[] stack, string current)
    {
        BootWith("M", "A", "B");
        Do("mm:OpenModule('A', nil)");
        Do("mm:OpenModule('B', nil)");
        Do($"mm:ReturnBack({step})");
        Assert.Equal(stack, Stack);
        Assert.Equal(current, Manager.CurrentModule!.ModuleName);
        // Stacked modules stay alive while hidden, so the parent holds one child per record plus
        // the current module.
        Assert.Equal(stack.Length + 1, Manager.Parent!.childCount); // every module above the target is gone
        Assert.False(Manager.Showing);
    }

    [Fact]
    public void ADottedNameNamesTheObjectScriptAndGroupAfterItsLastPartAndDoesNotMatchItself()
    {
        BootWith("M", "Main");
        // The part before the dot is dropped for the object, the script and the cache group, so
        // Main.lua is the script that runs.
        Do("mm:OpenModule('Shop.Main', nil)");
        var main = Module("Main")!;
        Assert.Equal("Main", main.ModuleName);
        Assert.True(main.HasScript);
        Assert.True(ObjectCache.instance.CachedAssets["MainView"][0].belongModule("Main"));

        // The current module's object name is "Main", not "Shop.Main": a second instance opens.
        Do("mm:OpenModule('Shop.Main', nil)");
        Assert.Equal(2, Manager.Parent!.Children.Count(c => c.gameObject.name == "Main"));
        Assert.Equal(["M", "Main"], Stack);
    }

    [Fact]
    public void WhileAChangeIsUnderWayShowingHoldsCollectionIsForbiddenAndOtherChangesAreDropped()
    {
        BootWith("M", "A", "B");
        // Lua steps no frame, so the open is still in progress when the next chunk makes its two
        // calls. Both are dropped together with their callbacks, not delayed.
        Lua("mm:OpenModule('A', nil)");
        Assert.True(Manager.Showing);
        Assert.False(ObjectCache.instance.CanGCCollect);
        Lua("mm:OpenModule('B', nil, 0, false, function() note('never') end) mm:ReturnBack(function() note('never') end)");
        Settle();
        Assert.DoesNotContain("never", Notes);
        Assert.Null(Module("B"));
        Assert.Equal("A", Manager.CurrentModule!.ModuleName);
        Assert.False(Manager.Showing);
        Assert.True(ObjectCache.instance.CanGCCollect);
    }

    [Fact]
    public void TheOnEnterCompletionActsOnceAlsoWhenCalledLater()
    {
        // Calls the completion twice during entry and keeps it in a global, so the test can call
        // it again later, even after the module has been left.
        ModuleScript("Twice", "function OnEnter(p, done) _G.keep = done done() done() end");
        BootWith("M");
        Do("mm:OpenModule('Twice', nil)");
        Do("keep() keep()");
        Assert.Single(Notes, "Twice:DoEnable");
        Do("mm:ReturnBack()");
        // The module has been returned from by now, so this late call must neither enable it nor
        // move the manager away from M.
        Do("keep()");
        Assert.Equal("M", Manager.CurrentModule!.ModuleName);
        Assert.Single(Notes, "Twice:DoEnable");
    }

    /// <summary>
    /// Module name, script text and the expected log text; a null script means that no file is
    /// added. The scripts bypass ModuleScript, whose default OnEnter would hide the missing one.
    /// Broken lacks its closing end, and Lost opens a view that has no template.
    /// </summary>
    public static TheoryData<string, string?, string> BadModules => new()
    {
        { "NoScript", null, "Module NoScript: its script NoScript.lua is missing or did not run" },
        { "Broken", "function OnEnter(p, done) done() ", "Module Broken: its script Broken.lua is missing or did not run" },
        { "Raises", "function OnEnter(p, done) error('boom') end", "Module Raises: OnEnter raised an error" },
        { "NoEnter", "x = 1", "Module NoEnter: its script has no OnEnter" },
        { "Lost", "function OnEnter(p, done) self:OpenView('Ghost', 'GhostModel') done() end", "Module Lost: the view Ghost cannot be created" },
    };

    [Theory]
    [MemberData(nameof(BadModules))]
    public void ABadModuleLogsItsNameTheChangeCompletesAndTheNextOpenWorks(string module, string? script, string logged)
    {
        if (script != null) Script(module + ".lua", script);
        BootWith("M", "A");
        // The change must complete even where done() is never reached, as in Raises; otherwise
        // Showing would stay true and block later opens.
        Do($"mm:OpenModule('{module}', nil, 0, false, function() note('completed') end)");
        Assert.Contains(Logs.Errors, e => e.Contains(logged));
        Assert.Contains("completed", Notes);
        Assert.Equal(module, Manager.CurrentModule!.ModuleName);
        Assert.False(Manager.Showing);

        Do("mm:OpenModule('A', nil)");
        Assert.Equal("A", Manager.CurrentModule!.ModuleName);
        Do("mm:ReturnBack()");
        // The failed module was pushed like any other and can be returned to.
        Assert.Equal(module, Manager.CurrentModule!.ModuleName);
        Assert.False(Manager.Showing);

        Transitions.HoldCloses = true; // no view of the bad module is active: nothing to wait for
        Do("mm:ReturnBack()");
        Assert.Equal(("M", false, 0), (Manager.CurrentModule!.ModuleName, Manager.Showing, Transitions.Pending));
        Assert.Null(Module(module));
    }

    [Fact]
    public void APositiveBackStepPopsExactlyThatManyRecordsAndPushesTheLeftModule()
    {
        BootWith("M", "A", "B", "C");
        Do("mm:OpenModule('A', nil)");
        Do("mm:OpenModule('B', nil)");
        Assert.Equal(["M", "A"], Stack);

        // Pops one record and then pushes the left module: M, A with B current becomes M, B with C
        // current. The popped A is destroyed, whereas B is only hidden.
        Do("mm:TransTo('C', nil)");
        Assert.Equal(["M", "B"], Stack);
        Assert.Null(Module("A"));
        Assert.False(Module("B")!.gameObject.activeSelf);

        // The step of 9 is cut to the two records present, so M and B are destroyed and C alone is
        // pushed. A is no longer stacked, so this is a new open, not a return.
        Do("mm:OpenModule('A', nil, 9)"); // at most the stack's size
        Assert.Equal(["C"], Stack);
        Assert.Null(Module("M"));
        Assert.Null(Module("B"));
        Do("mm:ReturnBack()");
        Assert.Equal("C", Manager.CurrentModule!.ModuleName);
    }

    [Fact]
    public void AReturnToARecordWhoseModuleIsGoneEntersItAgainWithoutParameters()
    {
        ModuleScript("A", "function OnEnter(p, done) note('A:param ' .. tostring(p) .. ', back ' .. tostring(self.IsReturnBack)) done() end");
        BootWith("M", "B");
        Do("mm:OpenModule('A', {7})");
        Do("mm:OpenModule('B', nil)");
        // Destroys the hidden module while its record stays on the stack, so the return finds a
        // name without an object.
        EngineObject.DestroyImmediate(Module("A")!.gameObject);
        Notes.Clear();
        Do("mm:ReturnBack()");
        // The record does not bring back the {7} of the first open; the script can tell the case
        // by IsReturnBack. A is entered before B exits.
        Assert.Equal(["A:param nil, back true", "BView:DoExit", "B:OnExit", "A:DoEnable"], TakeNotes());
        Assert.Equal("A", Manager.CurrentModule!.ModuleName);
    }

    [Fact]
    public void ClearDestroysEveryModuleEndingOnlyTheStackedOnesAndResetsTheManager()
    {
        BootWith("M", "A");
        // Sets two manager properties away from their defaults, so the reset below can be seen.
        Do("mm:OpenModule('A', nil) mm.defaultClearClear = true mm.SortingLayer = 3");
        TakeNotes();
        Lua("mm:Clear()");
        Assert.Equal(["MView:DoExit", "M:OnExit"], TakeNotes()); // the current module goes without its exit step
        Assert.Equal(0, Manager.Parent!.childCount);
        Assert.Empty(Stack);
        Assert.Null(Manager.CurrentModule);
        Assert.Equal(("", false, 0, false), (Manager.MainModule, Manager.defaultClearClear, Manager.SortingLayer, Manager.Showing));

        // The manager stays usable after Clear: a main module can be set without booting again.
        Do("mm:ResetMainModule('M')");
        Assert.Equal("M", Manager.CurrentModule!.ModuleName);
    }

    /// <summary>A module class of the application, registered under the module's name.</summary>
    public sealed class Checkout : ModuleBase { }

    [Fact]
    public void AModuleIsOfTheRegisteredComponentClassOfItsNameElseAModuleBase()
    {
        // Registration has to precede the open, which looks the class up by the last part of the
        // dotted name, here Checkout.
        ComponentTypes.Register<Checkout>();
        BootWith("M");
        Do("mm:OpenModule('Game.Checkout', nil)");
        Assert.IsType<Checkout>(Module("Checkout"));
        Do("mm:OpenModule('Image', nil)"); // a registered component that is no module class
        Assert.IsType<ModuleBase>(Module("Image"));
        // The unsuitable class is not merely passed over as the module; it is not added to the
        // object either.
        Assert.Null(Module("Image")!.GetComponent<Image>());
    }
}
