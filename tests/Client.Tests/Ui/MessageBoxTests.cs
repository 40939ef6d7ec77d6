/*
 * Pops message boxes through MessageManager, straight from C#, through SysDelegate hooks or from
 * Lua, and checks what they show and run. A test boots, pops a box, presses it by invoking its
 * click delegates and then reads the list of action names that ran. Popping a box closes the one
 * before it, so several tests use a fresh box per press. The manager is a process-wide singleton,
 * and the shared xUnit collection keeps these tests from running beside others in that collection.
 */
using System.Numerics;
using Client.Library;
using Client.Library.UI;
using Engine;

namespace Client.Tests.Ui;

/// <summary>Message boxes from the sample's templates: button layouts and actions, the close, the first-confirm flags, bad input.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class MessageBoxTests : OverlayTest
{
    /// <summary>
    /// Names of the actions run so far, in order. xUnit makes a new instance per test case, so it
    /// starts empty; loops inside one test clear it themselves.
    /// </summary>
    private readonly List<string> ran = [];

    /// <summary>
    /// A null name gives a null delegate, not one that does nothing, because the box colours its
    /// buttons by whether an action exists.
    /// </summary>
    private ActionDelegate? Act(string? name) => name == null ? null : () => ran.Add(name);

    private static MessageManager Boxes => MessageManager.instance;

    private static List<SceneObject> Buttons(MessageView box) => box.ButtonPanel!.transform.Children.Select(c => c.gameObject).ToList();

    /// <summary>
    /// Gives name:label:colour, such as "btn_confirm:OK:green". The two backgrounds are read
    /// separately, so a button with both on would read "greenred" and fail the comparison.
    /// </summary>
    private static string Describe(SceneObject button)
    {
        var b = button.GetComponent<MessageBtn>()!;
        return $"{button.name}:{b.name!.text}:{(b.go_greenBG!.activeSelf ? "green" : "")}{(b.go_redBG!.activeSelf ? "red" : "")}";
    }

    private static void Press(SceneObject button) => button.GetComponent<Button>()!.onClick.Invoke();

    private static void PressClose(MessageView box) => box.closeBtn!.onClick!(box.closeBtn.gameObject);

    private static void PressMask(MessageView box) => box.maskBtn!.onClick!(box.maskBtn.gameObject);

    /// <summary>
    /// The rows fix these rules: an empty first label leaves one confirm button with the first
    /// action, even if a second label and action are given; two labels make the first one cancel
    /// and the second confirm; a button without an action is red. Close and backdrop run the first
    /// action.
    /// </summary>
    [Theory]
    // b1 label, b1 action, b2 label, b2 action | buttons | what each button runs | what close and backdrop run
    [InlineData("", null, "", null, "btn_confirm::red", "", "")]
    [InlineData("OK", "a1", "", null, "btn_confirm:OK:green", "a1", "a1")]
    [InlineData("", "a1", "Go", "a2", "btn_confirm::green", "a1", "a1")]
    [InlineData("No", "a1", "Yes", "a2", "btn_cancel:No:green btn_confirm:Yes:green", "a1 a2", "a1")]
    [InlineData("No", null, "Yes", "a2", "btn_cancel:No:red btn_confirm:Yes:green", " a2", "")]
    public void ButtonsFollowTheLabelsAndRunTheirActions(string b1, string? a1, string b2, string? a2, string buttons, string pressed, string dismissed)
    {
        BootOverlays();
        var box = Boxes.PopMsgBox("Title", "Text", b1, Act(a1), b2, Act(a2))!;
        Assert.Same(Boxes.Root.transform, box.transform.parent);
        Assert.Equal(("Title", "Text"), (box.lbl_title!.text, box.lbl_content!.text));
        Assert.False(box.toggle!.gameObject.activeSelf);
        Assert.Equal(buttons, string.Join(" ", Buttons(box).Select(Describe)));

        var runs = new List<string>();
        // The button list is a snapshot taken before the loop, so it stays usable although the
        // first fresh box closes the box it came from.
        foreach (var button in Buttons(box))
        {
            ran.Clear();
            // A box acts once, so each press needs its own. The pop comes after the clear, so an
            // action run by merely replacing the previous box would show up here as an extra name.
            var fresh = Boxes.PopMsgBox("Title", "Text", b1, Act(a1), b2, Act(a2))!;
            Press(Buttons(fresh).Single(b => b.name == button.name));
            Assert.True(fresh.IsClosing);
            runs.Add(string.Join(",", ran));
        }
        // A button that ran nothing adds an empty string, so a red cancel followed by a confirm
        // that ran a2 gives " a2" with its leading space.
        Assert.Equal(pressed, string.Join(" ", runs));
        foreach (var dismiss in new Action<MessageView>[] { PressClose, PressMask })
        {
            ran.Clear();
            var fresh = Boxes.PopMsgBox("Title", "Text", b1, Act(a1), b2, Act(a2))!;
            dismiss(fresh);
            Assert.True(fresh.IsClosing);
            Assert.Equal(dismissed, string.Join(",", ran));
        }
    }

    [Fact]
    public void TheWarningHookShowsOneButtonThatRunsItsAction()
    {
        BootOverlays();
        Lua("MessageManager.instance:showWarning('Network', 'Lost', 'OK', function() note('act') end)");
        var box = Boxes.Shown!;
        Assert.Equal(["btn_confirm:OK:green"], Buttons(box).Select(Describe));
        // Calling the C# hook while the Lua box is open replaces that box, which shows that both
        // routes end in the same manager.
        SysDelegate.showWarning!("T", "C", "Again", Act("hook"));
        Assert.True(box.IsClosing);
        var second = Boxes.Shown!;
        Press(Buttons(second)[0]);
        Assert.Equal(["hook"], ran);
        SysDelegate.showAlertView!("T", "C", "No", Act("no"), "Yes", Act("yes"));
        Assert.Equal(["btn_cancel:No:green", "btn_confirm:Yes:green"], Buttons(Boxes.Shown!).Select(Describe));
    }

    [Fact]
    public void ABoxActsOnce()
    {
        BootOverlays();
        var box = Boxes.PopMsgBox("T", "C", "No", Act("no"), "Yes", Act("yes"))!;
        var confirm = Buttons(box).Single(b => b.name == "btn_confirm");
        // No frame passes between these presses, so the closing box and its buttons still exist
        // and can be pressed. What stops the later actions must be the box's own state, not its
        // destruction.
        Press(confirm);
        Press(confirm);
        PressClose(box);
        PressMask(box);
        Press(Buttons(box).Single(b => b.name == "btn_cancel"));
        Assert.Equal(["yes"], ran);
    }

    /// <summary>
    /// Either dimension can select the slower close: 700 high or 900 wide doubles the times of the
    /// 380 by 500 box.
    /// </summary>
    [Theory]
    [InlineData(380, 500, 0.04, 0.15)]
    [InlineData(380, 700, 0.08, 0.30)]
    [InlineData(900, 500, 0.08, 0.30)]
    public void TheCloseTakesLongerForLargerBoxes(float width, float height, double grow, double whole)
    {
        BootOverlays();
        var box = Boxes.PopMsgBox("T", "C")!;
        Frame(0.5);
        var rt = (RectTransform)box.transform;
        // With both anchors at one point, sizeDelta is the size itself; with stretched anchors it
        // would be added to the parent's size and the box would not measure width by height.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(width, height);
        var group = box.GetComponent<CanvasGroup>()!;
        box.Hide();
        var go = box.gameObject;
        Frame(grow);
        Assert.Equal(1.1f, rt.localScale.X, 3);
        // Stops 5 ms short of the end, where the box is almost transparent but alive; the next 10
        // ms step crosses it. For the small box that is 0.04 + 0.105 = 0.145 s, then 0.155 s.
        Frame(whole - grow - 0.005);
        Assert.True(go.IsAlive);
        Assert.InRange(group.alpha, 0f, 0.1f);
        Frame(0.01);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void TwoBoxesInOneFrameShowTheSecondWhileTheFirstCloses()
    {
        BootOverlays();
        var first = Boxes.PopMsgBox("1", "first")!;
        var second = Boxes.PopMsgBox("2", "second")!;
        Assert.True(first.IsClosing);
        Assert.Same(second, Boxes.Shown);
        // The first box survives 0.2 s and is gone by 0.4 s, so its close runs on while the second
        // box is already shown.
        Frame(0.2);
        Assert.True(first.gameObject.IsAlive && second.gameObject.IsAlive);
        Frame(0.2);
        Assert.False(first.gameObject.IsAlive);
        Assert.True(second.gameObject.IsAlive);
    }

    /// <summary>
    /// Asks for a first-confirm box and returns it, or null if no open box results. The pattern on
    /// the Lua result only sequences the call before Shown is read; a box still closing counts as
    /// none.
    /// </summary>
    private MessageView? FirstConfirm(string key) =>
        Lua($"MessageManager.instance:FristConfirmBox('{key}', 'T', 'C', 'No', nil, 'Yes', function() note('second') end)") is { } _
            ? Boxes.Shown is { IsClosing: false } box ? box : null
            : null;

    [Fact]
    public void AFirstConfirmBoxConfirmedWithItsToggleOnIsNotAskedAgainUntilTheFlagsAreCleared()
    {
        BootOverlays();
        Lua("MessageManager.instance:SetStaticDic(true)");
        Assert.Empty(Boxes.StaticDic);

        var box = FirstConfirm("buy")!;
        Assert.True(box.toggle!.gameObject.activeSelf);
        box.toggle.isOn = true;
        Press(Buttons(box).Single(b => b.name == "btn_confirm"));
        Assert.Equal(["second"], TakeNotes());
        Assert.True(Boxes.StaticDic["buy"]);
        // Lets the confirmed box finish closing before the same key is asked again.
        Frame(0.5);

        // Not asked again: the second action runs once, at once.
        Assert.Null(FirstConfirm("buy"));
        Assert.Equal(["second"], TakeNotes());

        // Another key asks; left off, it asks again.
        var other = FirstConfirm("sell")!;
        Press(Buttons(other).Single(b => b.name == "btn_confirm"));
        TakeNotes();
        // Confirming with the toggle off still stores the key, but as false, and a false flag does
        // not suppress the next box.
        Assert.False(Boxes.StaticDic["sell"]);
        Assert.NotNull(FirstConfirm("sell"));

        Boxes.Clear();
        Assert.Empty(Boxes.StaticDic);
        Assert.NotNull(FirstConfirm("buy"));
        // The second action did not run by itself, so after the clear the key is back to asking
        // first.
        Assert.Empty(TakeNotes());
    }

    [Fact]
    public void BadTextsShowAndThrowNothing()
    {
        BootOverlays();
        var longText = new string('x', 10_000);
        var box = Boxes.PopMsgBox("", longText, "OK")!;
        Frames(3);
        Assert.Equal(longText, box.lbl_content!.text);
        // The "\\n" is a backslash and an n, not a line break. Tags, the {0} placeholder and the
        // unclosed bracket must all reach the label unchanged.
        var markup = "<color=red><b>server</b></color> <size=200>{0}</size> \\n <";
        box = Boxes.PopMsgBox("<i>", markup, "<b>OK</b>")!;
        Frames(3);
        Assert.False(box.lbl_content!.richText);
        Assert.Equal(markup, box.lbl_content.text);
        Assert.Equal("<b>OK</b>", Buttons(box)[0].GetComponent<MessageBtn>()!.name!.text);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void AMissingBoxTemplateLogsItsNameAndShowsNothing()
    {
        // Boot is used here instead of BootOverlays, so the MessageView template cannot be found.
        Boot();
        Assert.Null(Boxes.PopMsgBox("T", "C", "OK", Act("a")));
        Assert.Contains(Logs.Errors, e => e.Contains("MessageView"));
        Assert.Null(Boxes.Shown);
        // The first-confirm route must also get through the missing template without throwing.
        Boxes.FristConfirmBox("k", "T", "C");
        Assert.Empty(ran);
    }
}
