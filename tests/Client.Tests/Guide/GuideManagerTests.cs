/*
 * Runs the tutorial manager against a scripted module, a step table and a fake server, and drives
 * it the way a player would, with taps. A test usually writes its views with Screens and its steps
 * with GuideTable, calls BootGuide, and then opens the module with Enter, which is what sets the
 * first step going. After that it waits frame by frame for a step to be ready, taps the mask or a
 * control, and reads the current step, the script's notes, the server's requests and the reports.
 * Scripts, tables and server progress have to be in place before the call that reads them.
 */
using Client.Library;
using Client.Library.Guide;
using Client.Library.UI;
using GameServer;

namespace Client.Tests.Guide;

/// <summary>The tutorial's model, progress, triggering, waits, guided presses and reports.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class GuideManagerTests : GuideTest
{
    /// <summary>
    /// The two controls lie 200 units to either side of the centre and do not overlap, so a tap on
    /// one cannot land on the other.
    /// </summary>
    private const string Home = """
        { "name": "Buy", "rect": { "anchoredPosition": [0, -200], "sizeDelta": [200, 100] }, "components": [ { "type": "Image" }, { "type": "ButtonOstrel" } ] },
        { "name": "Nick", "rect": { "anchoredPosition": [0, 200], "sizeDelta": [300, 60] }, "components": [ { "type": "Image" }, { "type": "InputField" } ] }
        """;

    /// <summary>Module "M" opens "HomeView"; "DialogView" and "OtherView" open on request.</summary>
    private void Screens(string homeScript = "")
    {
        // The module stores itself in _G.m so that tests can open and close its views later. The
        // dialog is opened before HomeView and only if _G.withDialog was set before entering.
        ModuleScript("M", """
            function AssetNames(p) return { "HomeView", "DialogView", "OtherView" } end
            function OnEnter(p, done)
                _G.m = self
                if _G.withDialog then self:OpenView("DialogView", "") end
                self:OpenView("HomeView", "")
                done()
            end
            """);
        // The views open without an animation, so steps need not wait for one. The caller's script
        // is appended to this one and may add handlers such as OnBuyClick.
        View("HomeView", "function DoInit() self.Anim = ViewAnimantion.None end\n" + homeScript, Home);
        View("DialogView", "function DoInit() self.Anim = ViewAnimantion.None end");
        View("OtherView", "function DoInit() self.Anim = ViewAnimantion.None end");
    }

    private void Enter()
    {
        // Makes "M" the main module, which runs its OnEnter, and gives the views a few frames to
        // open.
        Do("ModuleManager.instance:ResetMainModule('M')");
        Frames(5);
    }

    /// <summary>
    /// Taps away from the controls. This ends a step that names no control, but not one that is
    /// waiting for its button.
    /// </summary>
    private void TapMask() => Tap(Corner);

    /// <summary>
    /// Null while no step is current, so comparing it with an id is possible at any time.
    /// </summary>
    private string? Current => Guide.currentStep?.id.ToString();

    [Fact]
    public void CheckGuide_disabled_calls_back_at_once_and_sends_nothing_enabled_sends_the_two_bytes()
    {
        Screens();
        // Row takes step id, module, group, order in the group and view, followed by optional
        // named columns.
        GuideTable(Row(1, 1, 1, 1, "HomeView"));
        BootGuide();
        Guide.isGuideTrue = false;
        bool called = false;
        Guide.CheckGuide(() => called = true);
        // No frame runs between the call and this check, so a disabled guide must answer inside
        // the call.
        Assert.True(called);
        Idle();
        Assert.DoesNotContain(Server.Requests, r => r.Command == "checkGuide");

        Guide.isGuideTrue = true;
        CheckGuide();
        var sent = Assert.Single(Server.Requests, r => r.Command == "checkGuide");
        // Compares the raw record, so a change in how the request is encoded fails here even if
        // the command name stays.
        Assert.Equal(new byte[] { 0x08, 0x00 }, sent.Record);
    }

    [Fact]
    public void Key_step_progress_finishes_its_group_and_the_next_start_skips_it()
    {
        Screens();
        GuideTable(
            Row(71, 7, 1, 1, "HomeView"), Row(72, 7, 1, 2, "HomeView"),
            Row(73, 7, 2, 1, "HomeView", ("keyStep", "1")), Row(74, 7, 2, 2, "HomeView"),
            Row(75, 7, 3, 1, "HomeView", ("keyStep", "1")));
        BootGuide();
        // The server calls group 2 merely started, but its key step is done, and the client must
        // count that as finished. Group 99 and module 8 are not in the table.
        Server.Guide.Set(Session, new GuideModulePB
        {
            moduleId = 7, status = 1,
            groups = { new GuideGroupPB { groupId = 2, status = 1, keyStepFinished = true }, new GuideGroupPB { groupId = 99, status = 2 } },
        });
        Server.Guide.Set(Session, new GuideModulePB { moduleId = 8, status = 2 });
        CheckGuide();
        // Only module 7 remains, so progress for a module the table does not know creates nothing.
        var module = Assert.Single(Guide.modules);
        Assert.Equal(GuideStatus.Started, module.status);
        Assert.Equal([GuideStatus.None, GuideStatus.Finished, GuideStatus.None], module.groups.Select(g => g.status));
        Assert.False(Guide.allFinished);

        Enter();
        var played = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            // A step can be current before it has started or while the overlay is still coming up;
            // waiting for both keeps the tap from being spent too early.
            FramesUntil(() => Guide.currentStep is { status: GuideStatus.Started } && !Overlay.isShowing);
            played.Add(Current);
            TapMask();
        }
        // Group 2 is left out completely, including step 74, which comes after the key step and
        // was never played.
        Assert.Equal(["71", "72", "75"], played);
        Assert.Null(Guide.currentGuideModule);
        Assert.Equal(GuideStatus.Finished, module.status);
    }

    [Fact]
    public void Every_module_finished_gives_allFinished_and_view_changes_do_nothing()
    {
        Screens();
        GuideTable(Row(11, 1, 1, 1, "HomeView"), Row(21, 2, 1, 1, "HomeView"));
        BootGuide();
        // Both modules of the table have to be finished for allFinished to hold.
        Server.Guide.Set(Session, new GuideModulePB { moduleId = 1, status = 2 });
        Server.Guide.Set(Session, new GuideModulePB { moduleId = 2, status = 2 });
        CheckGuide();
        Assert.True(Guide.allFinished);
        Enter();
        Idle();
        Assert.Null(Guide.currentGuideModule);
        // Opening HomeView would normally start a step, so an inactive mask shows that the view
        // change was ignored.
        Assert.False(Overlay.mask!.gameObject.activeSelf);
    }

    /// <summary>
    /// Each row gives the system id, level, VIP level and expected answer. System 5 is closed at
    /// level 5 and open at level 10 with the same VIP level. System 4 stays closed at level 9 even
    /// with VIP 99, so VIP cannot replace the level there. System 42 stays closed at 99 for both.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 3, true)]
    [InlineData(5, 5, 3, false)]
    [InlineData(5, 10, 3, true)]
    [InlineData(1, 1, 0, true)]
    [InlineData(4, 10, 0, true)]
    [InlineData(4, 9, 99, false)]
    [InlineData(3, 30, 0, false)]
    [InlineData(42, 99, 99, false)]
    public void IsOpen_follows_the_condition_type(int sys, int level, int vip, bool open)
    {
        Screens();
        GuideTable(Row(1, 1, 1, 1, "HomeView"));
        BootGuide();
        Guide.level = level;
        Guide.vipLevel = vip;
        Assert.Equal(open, Guide.IsOpen(sys));
    }

    [Fact]
    public void Reports_follow_the_position_key_steps_and_the_module_end()
    {
        Screens();
        // Three shapes of group: a single step, three steps without a key step, and three steps
        // with the key step in the middle.
        GuideTable(
            Row(11, 1, 1, 1, "HomeView"),
            Row(21, 1, 2, 1, "HomeView"), Row(22, 1, 2, 2, "HomeView"), Row(23, 1, 2, 3, "HomeView"),
            Row(31, 1, 3, 1, "HomeView"), Row(32, 1, 3, 2, "HomeView", ("keyStep", "1")), Row(33, 1, 3, 3, "HomeView"));
        BootGuide();
        Host.Set("enableSDK", true);
        Enter();
        for (int i = 0; i < 7; i++)
        {
            FramesUntil(() => Guide.currentStep is { status: GuideStatus.Started } && !Overlay.isShowing);
            TapMask();
        }
        // Seven steps and seven reports, but not one for each: step 22, in the middle of its
        // group, sends none, while step 33 sends two.
        UntilReports(7);
        Idle();
        // Key step 32 sends the full progress while group 3 still stands at 1. The end of the
        // module sends it again from step 33, now with 2 for the module and for group 3.
        Assert.Equal([
            "11 full:1:1:1=2,2=0,3=0",
            "21 empty", "23 empty",
            "31 empty", "32 full:1:1:1=2,2=2,3=1k", "33 empty",
            "33 full:1:2:1=2,2=2,3=2k",
        ], Reports.Select(r => Describe(r.Report)));
        Assert.All(Reports, r => Assert.Equal(Session, r.Account));
        // The host gets one call per report, with the same step ids in the same order.
        Assert.Equal([11, 21, 23, 31, 32, 33, 33], Host.CallsOf("_newGuide").Select(c => (int)c.Args[0]!));
        Assert.False(Overlay.mask!.gameObject.activeSelf);
    }

    [Fact]
    public void A_guided_press_marks_exactly_the_request_its_handler_sends()
    {
        Screens("""
            function OnBuyClick(sender)
                note("buy")
                HttpBehaviour.instance:HttpRequest("buy", nil, function() note("bought") end, false, false)
            end
            """);
        // The server must know the command, since the handler's "bought" note is written only when
        // the reply arrives.
        Server.Handle("buy", _ => ServerReply.Ok());
        GuideTable(Row(5, 1, 1, 1, "HomeView", ("button", "Buy"), ("shadow", "1")), Row(6, 1, 1, 2, "HomeView"));
        BootGuide();
        Enter();
        FramesUntil(() => Current == "5" && !Overlay.isShowing);
        var buy = Module("M")!.CheckView("HomeView")!.transform.Find("Buy")!.gameObject;
        // The step waits for its button, so a tap elsewhere must not reach the handler.
        Tap(Corner);
        Assert.DoesNotContain("buy", Notes);
        Tap(ScreenOf(buy));
        FramesUntil(() => Notes.Contains("bought"));
        // The same command sent from script, outside the press. It shows that the mark belongs to
        // the one request and not to the command.
        Lua("HttpBehaviour.instance:HttpRequest('buy', nil, function() note('again') end, false, false)");
        FramesUntil(() => Notes.Contains("again"));
        var buys = Server.Requests.Where(r => r.Command == "buy").ToList();
        // The request from the press carries the step's id, and the later one carries False and 0.
        Assert.Equal([("True", "5"), ("False", "0")], buys.Select(r => (r.Header("guiding"), r.Header("guideId"))));
        Assert.Equal(1, Notes.Count(n => n == "buy"));
        FramesUntil(() => Current == "6");
    }

    [Fact]
    public void An_input_field_step_reports_once_at_once_and_again_when_editing_ends()
    {
        Screens("function After() note('after') end");
        GuideTable(
            Row(1, 1, 1, 1, "HomeView"),
            Row(2, 1, 1, 2, "HomeView", ("button", "Nick"), ("afterActionScript", "After")),
            Row(3, 1, 2, 1, "HomeView"));
        BootGuide();
        Enter();
        FramesUntil(() => Current == "1" && !Overlay.isShowing);
        TapMask();
        FramesUntil(() => Current == "2" && !Overlay.isShowing);
        var field = Module("M")!.CheckView("HomeView")!.transform.Find("Nick")!.gameObject.GetComponent<Engine.InputField>()!;
        // Tapping the field runs the after-action and sends the report at once, but the step stays
        // current, enableNext goes false and the hand is hidden, so the player can type
        // undisturbed.
        Tap(ScreenOf(field.gameObject));
        UntilReports(2);
        Idle();
        Assert.Equal(["after"], Notes.Where(n => n == "after"));
        Assert.False(Guide.enableNext);
        Assert.Equal("2", Current);
        Assert.False(Overlay.hand!.activeSelf);

        // Ending the edit is what moves the tutorial on. It runs the after-action and reports step
        // 2 a second time, which gives the ids 1, 2, 2.
        field.onEndEdit.Invoke("me");
        FramesUntil(() => Current == "3");
        UntilReports(3);
        Assert.Equal(2, Notes.Count(n => n == "after"));
        Assert.Equal(["1", "2", "2"], Reports.Select(r => r.Report.stepId.ToString()));
    }

    [Fact]
    public void A_relaunch_inside_an_input_field_step_leaves_a_tutorial_that_goes_on()
    {
        Screens();
        GuideTable(Row(2, 1, 1, 1, "HomeView", ("button", "Nick")), Row(3, 1, 1, 2, "HomeView"));
        BootGuide();
        Enter();
        FramesUntil(() => Current == "2" && !Overlay.isShowing);
        var field = Module("M")!.CheckView("HomeView")!.transform.Find("Nick")!.gameObject.GetComponent<Engine.InputField>()!;
        Tap(ScreenOf(field.gameObject));
        // The press has been taken and the step now waits for the edit to end, the state in which
        // the relaunch has to be tried.
        FramesUntil(() => !Guide.enableNext);

        Guide.Clear();
        // Clear must lift the block itself, because the edit that would have lifted it belongs to
        // the old model. If it stayed false, no later step could follow.
        Assert.True(Guide.enableNext);
        FramesUntil(() => Guide.guideView != null);
        // The old press's end no longer reaches the new model.
        field.onEndEdit.Invoke("late");
        Frames(3);
        Assert.Null(Guide.currentStep);
        // Opening another view triggers the search for a step again, and the unfinished step 2 is
        // played from its start.
        Lua("_G.m:OpenView('OtherView', '')");
        FramesUntil(() => Current == "2" && !Overlay.isShowing);
        Assert.True(Overlay.mask!.gameObject.activeSelf);
    }

    [Fact]
    public void A_step_waits_for_the_dialog_it_names_to_close()
    {
        Screens();
        // The column holds several names separated by commas. OtherView is never opened here, so
        // the wait depends on DialogView alone.
        GuideTable(Row(1, 1, 1, 1, "HomeView", ("waitDeactiveView", "OtherView,DialogView"), ("charPos", "1"), ("charText", "hi")));
        BootGuide();
        // Must come before Enter, because OnEnter reads the flag when it decides whether to open
        // the dialog.
        Lua("_G.withDialog = true");
        Enter();
        Frames(30);
        // HomeView is open, yet the step is held back: waiting is set, no step is current and the
        // mask stays off, so the dialog can still be used.
        Assert.True(Guide.waiting, $"mod {Guide.currentGuideModule?.moduleId} step {Current} dialog {Module("M")?.CheckActiveView("DialogView") != null} home {Module("M")?.CheckActiveView("HomeView")?.interactable} cur {Manager.CurrentModule?.name} {string.Join("|", Logs.Errors)}");
        Assert.Null(Guide.currentStep);
        Assert.False(Overlay.mask!.gameObject.activeSelf);
        // Closing the named dialog is enough to start the step; HomeView is not opened again.
        Lua("_G.m:Deactive('DialogView', true)");
        FramesUntil(() => Current == "1" && !Overlay.isShowing);
        Assert.True(Overlay.left!.activeSelf);
    }

    [Fact]
    public void A_step_shown_after_a_language_change_speaks_the_new_language()
    {
        Screens();
        LocalizeScript("""{ ["zh-hans"] = { local_tap = "点这里" }, en = { local_tap = "Tap here" } }""");
        GuideTable(Row(1, 1, 1, 1, "HomeView", ("charPos", "1"), ("charText", "local_tap")));
        BootGuide();
        // The model again, now that the texts translate.
        Lua("LocalizationHelper.instance:init() GuideManager.instance:Clear()");
        FramesUntil(() => Guide.guideView != null);
        // The model holds the text already translated into the language in use when it was built.
        Assert.Equal("点这里", Assert.Single(Assert.Single(Guide.modules).groups).stepItems[0].charText);
        // The model was built in zh-hans; the step is shown after the switch.
        Lua("LocalizationHelper.instance.Language = 'en'");
        FramesUntilCached();
        Enter();
        FramesUntil(() => Current == "1" && !Overlay.isShowing);
        // The model has not been rebuilt since the switch, so the text must be looked up again
        // when the step is shown.
        Assert.Equal("Tap here", Overlay.leftTxt!.text);
    }

    [Fact]
    public void Bad_rows_and_a_missing_control_are_logged_once_and_the_game_stays_playable()
    {
        Screens("function OnBuyClick(sender) note('buy') end");
        // Two kinds of bad row. Steps 2 and 3 are dropped, one for repeating an order and one for
        // naming no view. Steps 4 and 5 only have an unusable "list" value and stay in the group.
        GuideTable(
            Row(1, 1, 1, 1, "HomeView", ("button", "Nowhere")),
            Row(2, 1, 1, 1, "HomeView"),
            Row(3, 1, 1, 2, ""),
            Row(4, 1, 1, 3, "HomeView", ("list", "Grid")),
            Row(5, 1, 1, 4, "HomeView", ("list", "Grid,-1"), ("button", "Buy")),
            Row(6, 1, 1, 5, "HomeView"));
        BootGuide();
        // Counting to exactly one also catches an error that is logged again each time the table
        // is read.
        Assert.Equal(1, Logs.Errors.Count(e => e.Contains("repeats order 1")));
        Assert.Equal(1, Logs.Errors.Count(e => e.Contains("step 3 names no view")));
        Assert.Equal(1, Logs.Errors.Count(e => e.Contains("step 4 has \"Grid\" in \"list\"")));
        Assert.Equal(1, Logs.Errors.Count(e => e.Contains("step 5 has \"Grid,-1\" in \"list\"")));
        Assert.Equal([1, 4, 5, 6], Guide.modules[0].groups[0].stepItems.Select(s => s.id));

        Enter();
        var played = new List<string?>();
        // Steps 1, 4 and 5 have a missing or unusable target, yet a tap on the mask ends them like
        // plain step 6, so the player is not stuck.
        for (int i = 0; i < 4; i++)
        {
            FramesUntil(() => Guide.currentStep is { status: GuideStatus.Started } && !Overlay.isShowing);
            played.Add(Current);
            TapMask();
        }
        Assert.Equal(["1", "4", "5", "6"], played);
        Assert.Equal(1, Logs.Errors.Count(e => e.Contains("step 1 points at a control")));
        Assert.Null(Guide.currentGuideModule);
        var buy = Module("M")!.CheckView("HomeView")!.transform.Find("Buy")!.gameObject;
        // Once the tutorial has ended, the real button must receive taps again.
        Tap(ScreenOf(buy));
        Assert.Contains("buy", Notes);
    }

    [Fact]
    public void A_warning_raised_during_a_guided_press_can_be_answered()
    {
        // The press itself raises the message box, so the box and the next step's overlay appear
        // at about the same time.
        Screens("""
            function OnBuyClick(sender)
                MessageManager.instance:showWarning("Network", "Lost", "OK", function() note("answered") end)
            end
            """);
        GuideTable(Row(5, 1, 1, 1, "HomeView", ("button", "Buy"), ("shadow", "1")), Row(6, 1, 1, 2, "HomeView", ("charPos", "1"), ("charText", "next")));
        BootGuide();
        Enter();
        FramesUntil(() => Current == "5" && !Overlay.isShowing);
        var buy = Module("M")!.CheckView("HomeView")!.transform.Find("Buy")!.gameObject;
        Tap(ScreenOf(buy));
        // Both must be up before the tap: the box to be answered and step 6, whose mask could
        // otherwise swallow the press.
        FramesUntil(() => MessageManager.instance.Shown != null && Current == "6" && !Overlay.isShowing);
        Frames(3);
        var box = MessageManager.instance.Shown!;
        var ok = box.ButtonPanel!.transform.Children.First();
        Tap(ScreenOf(ok.gameObject));
        FramesUntil(() => Notes.Contains("answered"));
        Frames(30);
        // Answering the box must not end or unlock step 6: its mask is still shown and the guide's
        // root still blocks raycasts.
        Assert.True(Overlay.mask!.gameObject.activeInHierarchy);
        Assert.True(RootManager.instance.rootNameDic[GuideManager.RootName].GetComponent<Engine.CanvasGroup>()!.blocksRaycasts);
    }
}
