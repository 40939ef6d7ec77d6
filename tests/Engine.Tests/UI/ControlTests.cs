/*
 * Plays pointer, wheel and key scripts against buttons, toggles, sliders, input fields, scroll
 * views and event triggers, and checks what their listeners and properties report; the last test
 * loads controls from a template instead. The Make helpers build a control, a test queues steps in
 * _input, and Run plays frames until the queue is empty. Queuing alone does nothing, so asserts
 * belong after Run. The script reaches the loop through the static FrameLoop.Input, which the
 * constructor sets and Dispose clears. Positions are in screen pixels, with the canvas at one
 * pixel to a unit.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>Controls driven through the scripted input, the event system and the frame loop on the fake clock.</summary>
public class ControlTests : WorldTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no steps carry over from
    /// one case to the next.
    /// </summary>
    private readonly ScriptedInput _input = new();
    /// <summary>
    /// The middle of a 640 x 1136 screen, where a control built without an offset sits.
    /// </summary>
    private static readonly Vector2 Centre = new(320, 568);

    public ControlTests() => FrameLoop.Input = _input;

    public override void Dispose()
    {
        // The field is static and would outlive the test, so the script is taken out before the
        // base class cleans up.
        FrameLoop.Input = null;
        base.Dispose();
    }

    /// <summary>
    /// Runs no frame at all when nothing is queued, so a test that needs one more frame calls Frame
    /// or queues Idle. The loop ends only because frames use up the queued steps, which needs
    /// _input to be installed in FrameLoop.
    /// </summary>
    private void Run()
    {
        while (_input.Pending > 0) Frame();
    }

    /// <summary>
    /// Only queues the three steps; the tap takes place during the next Run.
    /// </summary>
    private void Tap(Vector2 p) => _input.Move(p).Press(p).Release(p);

    /// <summary>Counts what a button gets and what the pointer said at its release.</summary>
    private sealed class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Down, up and click share one list, so a test can check their order as well as their
        /// number.
        /// </summary>
        public readonly List<string> Got = [];
        public bool DraggingAtUp;
        public void OnPointerDown(PointerEventData d) => Got.Add("down");
        /// <summary>
        /// The drag flag is copied at the moment of release, so the test can read it after the
        /// script has ended.
        /// </summary>
        public void OnPointerUp(PointerEventData d) { Got.Add("up"); DraggingAtUp = d.dragging; }
    }

    private static (Button button, Probe probe) MakeButton(Transform parent, Vector2 size, Vector2 at = default)
    {
        var img = Ui.Image("button", parent, Color.white, size, at);
        var button = img.gameObject.AddComponent<Button>();
        var probe = img.gameObject.AddComponent<Probe>();
        // The click goes into the probe's list, so "down up click" also proves that the click
        // comes after the up.
        button.onClick.AddListener(() => probe.Got.Add("click"));
        return (button, probe);
    }

    /// <summary>
    /// The button is 100 high around y = 568, so a move of 50 ends on its top edge at 618, which
    /// still counts as a click when nothing handles drags. Inside a scroll view the same move turns
    /// the press into a drag: the up still arrives, but the click is dropped.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "down up click", false)]
    [InlineData(false, 50, "down up click", false)] // no drag handler above: a move is no drag
    [InlineData(true, 5, "down up click", false)]   // under the threshold
    [InlineData(true, 50, "down up", true)]         // a drag of the scroll view: no click
    public void ButtonClicksUnlessThePressBecameADrag(bool inScrollView, float move, string expected, bool dragging)
    {
        var root = Ui.Root("UIRoot");
        Transform parent = root.transform;
        if (inScrollView)
        {
            var view = Ui.Image("view", root.transform, Color.gray, new Vector2(400, 400));
            var content = Ui.Child("content", view.transform);
            // Content twice as tall as the 400 unit view gives the ScrollRect something to scroll.
            content.rectTransform!.sizeDelta = new Vector2(400, 800);
            var scroll = view.gameObject.AddComponent<ScrollRect>();
            scroll.content = content.rectTransform;
            parent = content.transform;
        }
        var (_, probe) = MakeButton(parent, new Vector2(200, 100));
        var end = Centre + new Vector2(0, move);
        // The pointer travels in two steps, for example 25 and then 50, so the press is followed
        // by movement in more than one step before the release.
        _input.Move(Centre).Press(Centre).Move(Centre + new Vector2(0, move / 2)).Move(end).Release(end);
        Run();
        Assert.Equal(expected, string.Join(' ', probe.Got));
        Assert.Equal(dragging, probe.DraggingAtUp);
    }

    /// <summary>
    /// Priority is set after AddComponent has created the raycaster, so the property reads the
    /// field on each call instead of keeping the constructor's value.
    /// </summary>
    private sealed class PriorityRaycaster(int priority) : GraphicRaycaster
    {
        public PriorityRaycaster() : this(0) { }
        public int Priority = priority;
        public override int sortOrderPriority => Priority;
    }

    [Theory]
    [InlineData(5, 0, "A")]
    [InlineData(0, 5, "B")]
    [InlineData(0, 0, "B")] // equal: the later canvas (drawn on top) wins
    public void OverlappingCanvasesGiveTheClickToTheHigherPriority(int priorityA, int priorityB, string winner)
    {
        var clicks = new List<string>();
        foreach (var (name, priority) in new[] { ("A", priorityA), ("B", priorityB) })
        {
            // The stock raycaster is left out, so the only one on the canvas is the one with the
            // chosen priority.
            var canvas = Ui.Root(name, raycaster: false);
            canvas.gameObject.AddComponent<PriorityRaycaster>().Priority = priority;
            var (button, _) = MakeButton(canvas.transform, new Vector2(200, 100));
            // The loop variable is new in each pass, so each listener keeps its own canvas name.
            // Just one entry in the list shows that the losing button got no click.
            button.onClick.AddListener(() => clicks.Add(name));
        }
        Tap(Centre);
        Run();
        Assert.Equal([winner], clicks);
    }

    [Fact]
    public void MaskedOutPartOfAButtonTakesNoClickAndNestedMasksIntersect()
    {
        var root = Ui.Root("UIRoot");
        // Outer mask: the left half of the button's area; inner mask: the lower half.
        var outer = Ui.Child("outer", root.transform);
        // With the parent centred on (320, 568), the outer mask covers 220..320 x 368..768.
        outer.rectTransform!.sizeDelta = new Vector2(100, 400);
        outer.rectTransform.anchoredPosition = new Vector2(-50, 0);
        outer.AddComponent<RectMask2D>();
        var inner = Ui.Child("inner", outer.transform);
        inner.rectTransform!.sizeDelta = new Vector2(400, 100);
        // The offset counts from the outer mask's centre at (270, 568), so the inner mask is
        // centred on (320, 518) and covers 120..520 x 468..568. The button's own offset of 50 then
        // brings it back to the middle of the screen.
        inner.rectTransform.anchoredPosition = new Vector2(50, -50);
        inner.AddComponent<RectMask2D>();
        var (_, probe) = MakeButton(inner.transform, new Vector2(200, 200), new Vector2(0, 50));
        // The button covers 220..420 x 468..668; the clip leaves 220..320 x 468..568.
        foreach (var p in new Vector2[] { new(370, 500), new(250, 600), new(370, 600) }) Tap(p);
        // All three points lie on the button: the first is cut off by the outer mask, the second
        // by the inner one and the third by both.
        Run();
        Assert.Empty(probe.Got);
        Tap(new Vector2(250, 500));
        Run();
        Assert.Equal("down up click", string.Join(' ', probe.Got));
    }

    [Fact]
    public void ClickWhereADestroyedButtonWasDoesNothing()
    {
        var root = Ui.Root("UIRoot");
        var (button, probe) = MakeButton(root.transform, new Vector2(200, 100));
        _input.Move(Centre).Press(Centre);
        Run();
        // Destroy takes effect in the frame that follows, so Frame runs before the release. The
        // pressed button is gone by then and gets neither up nor click, and the tap afterwards
        // finds nothing either. The probe's list stays readable because the test still holds it.
        EngineObject.Destroy(button.gameObject);
        Frame();
        _input.Release(Centre);
        Tap(Centre);
        Run();
        Assert.Equal(["down"], probe.Got);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void SelectableTintsFollowThePointerAndInteractable()
    {
        var root = Ui.Root("UIRoot");
        var (button, _) = MakeButton(root.transform, new Vector2(200, 100));
        var colors = button.colors;
        // Without a fade the tint jumps straight to its target, so the asserts need not wait for a
        // blend. The changed set counts only once it is assigned back to the button.
        colors.fadeDuration = 0;
        button.colors = colors;
        var g = button.targetGraphic!;
        Frame();
        Assert.Equal(colors.normalColor, g.tintColor);
        _input.Move(Centre);
        Run();
        Assert.Equal(colors.highlightedColor, g.tintColor);
        _input.Press(Centre);
        Run();
        Assert.Equal(colors.pressedColor, g.tintColor);
        // Letting go away from the button also moves the pointer off it, so no hover is left for
        // the next checks.
        _input.Release(new Vector2(10, 10));
        Run();
        button.interactable = false;
        // No frame runs between the setter and this check: the change of state tints the graphic
        // at once.
        Assert.Equal(colors.disabledColor, g.tintColor);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        button.interactable = true;
        // The button's own flag is true again, but one closed group above it is enough to keep it
        // disabled.
        group.interactable = false;
        Assert.False(button.IsInteractable());
        Assert.Equal(colors.disabledColor, g.tintColor);
        // A control that came up under a closed group is tinted normal again once the group opens.
        var (late, _) = MakeButton(root.transform, new Vector2(50, 50));
        late.colors = colors;
        Frame();
        Assert.Equal(colors.disabledColor, late.targetGraphic!.tintColor);
        // Opening the group reaches the controls below it at once, as both tints are read without
        // another frame.
        group.interactable = true;
        Assert.Equal(colors.normalColor, late.targetGraphic!.tintColor);
        Assert.Equal(colors.normalColor, g.tintColor);
    }

    [Fact]
    public void ToggleGroupKeepsOneOnAndCallsInOrder()
    {
        var root = Ui.Root("UIRoot");
        var group = root.gameObject.AddComponent<ToggleGroup>();
        var calls = new List<string>();
        // The name is captured by the listener, so the shared list records which toggle changed
        // and in what order.
        Toggle Make(string name, float x)
        {
            var img = Ui.Image(name, root.transform, Color.white, new Vector2(100, 100), new Vector2(x, 0));
            var t = img.gameObject.AddComponent<Toggle>();
            t.group = group;
            t.onValueChanged.AddListener(on => calls.Add($"{name} {(on ? "on" : "off")}"));
            return t;
        }
        var a = Make("A", -150);
        var b = Make("B", 150);
        a.isOn = true;
        // B sits 150 right of the centre, so this taps B while A is on. A is switched off and
        // reports before B reports on.
        Tap(Centre + new Vector2(150, 0));
        Run();
        Assert.Equal(["A on", "A off", "B on"], calls);
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        // The only toggle on stays on without switch-off.
        Tap(Centre + new Vector2(150, 0));
        Run();
        Assert.True(b.isOn);
        // With switch-off allowed, the same tap that left B on a moment ago now turns it off, so
        // the group may end with none on.
        group.allowSwitchOff = true;
        Tap(Centre + new Vector2(150, 0));
        Run();
        Assert.False(b.isOn);
        // This toggle has never been given the group, and the group refuses notice from a toggle
        // that is not its member.
        var outsider = Ui.Image("C", root.transform).gameObject.AddComponent<Toggle>();
        Assert.Throws<ArgumentException>(() => group.NotifyToggleOn(outsider));
    }

    /// <summary>
    /// Fill and handle each sit in an area stretched over the track, because the slider places them
    /// by anchors: at a quarter of the range the handle's anchorMin.X is 0.25, and a full slider
    /// has the fill's anchorMax.X at 1.
    /// </summary>
    private static (Slider slider, RectTransform handle) MakeSlider(Transform parent)
    {
        var track = Ui.Image("slider", parent, Color.gray, new Vector2(400, 40));
        var fillArea = Ui.Child("fill area", track.transform);
        Ui.Stretch(fillArea);
        var fill = Ui.Image("fill", fillArea.transform, Color.green);
        var handleArea = Ui.Child("handle area", track.transform);
        Ui.Stretch(handleArea);
        var handle = Ui.Image("handle", handleArea.transform, Color.white, new Vector2(20, 0));
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        return (slider, handle.rectTransform);
    }

    [Fact]
    public void SliderMovesToAPressAndFollowsADrag()
    {
        var root = Ui.Root("UIRoot");
        var (slider, handle) = MakeSlider(root.transform);
        slider.minValue = 0;
        slider.maxValue = 10;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        // Track spans x 120..520: a press at 220 is a quarter.
        _input.Move(new Vector2(220, 568)).Press(new Vector2(220, 568));
        Run();
        Assert.Equal(2.5f, slider.value, 3);
        Assert.Equal(0.25f, handle.anchorMin.X, 3);
        // A pointer at 420 is (420 - 120) / 400 = 0.75 of the track, giving 7.5. At 900 it is past
        // the end, and the value is held at the maximum of 10.
        _input.Move(new Vector2(420, 568)).Move(new Vector2(900, 568)).Release(new Vector2(900, 568));
        Run();
        Assert.Equal(10f, slider.value);
        Assert.Equal(1f, slider.fillRect!.anchorMax.X);
        // The value is already a whole 10, so turning this on reports nothing. The 3.4 is then
        // rounded before listeners hear of it, which leaves exactly four entries in the list.
        slider.wholeNumbers = true;
        slider.value = 3.4f;
        Assert.Equal(3f, slider.value);
        Assert.Equal([2.5f, 7.5f, 10f, 3f], seen);
    }

    /// <summary>
    /// The label is handed out as well, because what the field shows can differ from its text, as
    /// with a password.
    /// </summary>
    private static InputField MakeInput(Transform parent, out Text label)
    {
        var box = Ui.Image("input", parent, Color.white, new Vector2(300, 60));
        label = Ui.Child("text", box.transform).AddComponent<Text>();
        Ui.Stretch(label.gameObject);
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        return field;
    }

    [Fact]
    public void InputFieldTypesEditsAndEndsWithEnter()
    {
        var root = Ui.Root("UIRoot");
        var field = MakeInput(root.transform, out var label);
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        Tap(Centre);
        // Keys with no argument lets go of the held keys, so the next press counts as new. The
        // text goes abc1😀2, abc1😀, then the left arrow steps over the whole emoji, which is two
        // chars in a .NET string, and Backspace removes the 1. End and 3 give abc😀3, and Home and
        // Delete leave bc😀3.
        _input.Idle().Type("abc").Type("1😀2").Keys(KeyCode.Backspace).Keys().Keys(KeyCode.LeftArrow).Keys()
            .Keys(KeyCode.Backspace).Keys().Keys(KeyCode.End).Type("3").Keys(KeyCode.Home).Keys(KeyCode.Delete).Keys();
        Run();
        Assert.True(field.isFocused);
        Assert.Equal("bc😀3", field.text);
        Assert.Equal("bc😀3", label.text);
        Clipboard.text = "xy";
        // Control stays down from A to V, so everything is selected and then replaced by the
        // clipboard's text. Return ends the edit and drops the focus.
        _input.Keys(KeyCode.LeftControl, KeyCode.A).Keys(KeyCode.LeftControl).Keys(KeyCode.LeftControl, KeyCode.V).Keys().Keys(KeyCode.Return).Keys();
        Run();
        Assert.Equal("xy", field.text);
        Assert.False(field.isFocused);
        Assert.Equal(["xy"], ends);
        // Text typed in one step is reported as one change, not one for each character.
        Assert.Equal(["abc", "abc1😀2"], changes.Take(2));
    }

    [Fact]
    public void TheCaretBlinksAtTheCaretPositionWhileFocused()
    {
        var root = Ui.Root("UIRoot");
        var field = MakeInput(root.transform, out var label);
        label.fontSize = 28;
        Tap(Centre);
        _input.Idle().Type("abc");
        Run();
        // MakeInput creates no such child: the field itself puts the caret under its label.
        var caret = label.transform.Find("Caret")!.gameObject.GetComponent<Image>()!;
        Assert.True(caret.enabled);
        var afterC = caret.rectTransform.anchoredPosition.X;
        Assert.True(afterC > 20, $"caret after three letters at {afterC}");
        _input.Keys(KeyCode.LeftArrow).Keys();
        Run();
        // One step left moves the caret back from the end but not to the start, so its position
        // lies strictly between the two.
        Assert.InRange(caret.rectTransform.anchoredPosition.X, 1, afterC - 1);
        // Half a blink period later it is off, then on again.
        Frame(0.6);
        Assert.False(caret.enabled);
        Frame(0.6);
        Assert.True(caret.enabled);
        // Ending the edit has to hide the caret even though it was in the visible half of its
        // blink.
        _input.Keys(KeyCode.Return).Keys();
        Run();
        Assert.False(field.isFocused);
        Assert.False(caret.enabled);
    }

    /// <summary>
    /// Unfit characters are dropped one by one and the rest is kept. An integer takes a minus only
    /// in front and no point, so -12-a3.5 becomes -1235; a decimal keeps its first point only, so
    /// -1.2.3x becomes -1.23.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12-a3.5", "-1235")]
    [InlineData(InputField.ContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "a b_C9!", "abC9")]
    [InlineData(InputField.ContentType.Password, "pw 1", "pw 1")]
    public void InputFieldContentTypesFilterTyping(InputField.ContentType type, string typed, string expected)
    {
        var root = Ui.Root("UIRoot");
        var field = MakeInput(root.transform, out var label);
        field.contentType = type;
        Tap(Centre);
        _input.Idle().Type(typed);
        Run();
        Assert.Equal(expected, field.text);
        // A password keeps its real text, and only the label is masked, with one star for each of
        // the four characters, the space included.
        Assert.Equal(type == InputField.ContentType.Password ? "****" : expected, label.text);
    }

    [Fact]
    public void InputFieldGivenTenThousandCharactersKeepsItsLimit()
    {
        var root = Ui.Root("UIRoot");
        var field = MakeInput(root.transform, out _);
        field.characterLimit = 12;
        var big = new string('x', 10_000);
        // The limit is tried by three routes: assignment, typing and pasting. An assigned text is
        // cut to length, not refused.
        field.text = big;
        Assert.Equal(12, field.text.Length);
        // Clearing the field gives the typed text room, so the 12 characters at the end come from
        // the keyboard route; the paste then meets a full field.
        field.text = "";
        Clipboard.text = big;
        Tap(Centre);
        _input.Idle().Type(big).Keys(KeyCode.LeftControl, KeyCode.V).Keys();
        Run();
        Assert.Equal(12, field.text.Length);
    }

    private (ScrollRect scroll, RectTransform content) MakeScroll(Transform parent)
    {
        var view = Ui.Image("view", parent, Color.gray, new Vector2(400, 400));
        view.gameObject.AddComponent<RectMask2D>();
        var content = Ui.Child("content", view.transform).rectTransform!;
        // Content is anchored and pivoted at the top, so anchoredPosition.Y is the distance
        // scrolled: 0 shows the top and 1000 - 400 = 600 shows the bottom.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1000);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        return (scroll, content);
    }

    [Fact]
    public void ScrollRectWheelsDragsAndSpringsBackInside()
    {
        var root = Ui.Root("UIRoot");
        var (scroll, content) = MakeScroll(root.transform);
        // Two wheel notches times a sensitivity of 40 give the 80 units expected below.
        scroll.scrollSensitivity = 40;
        _input.Move(Centre).Scroll(new Vector2(0, -2)).Idle();
        Run();
        Assert.Equal(80, content.anchoredPosition.Y, 3); // the wheel towards the user shows what lies below
        // Dragged down past the top, it springs back to 0.
        _input.Press(Centre).Move(Centre + new Vector2(0, -100)).Move(Centre + new Vector2(0, -300)).Release(Centre + new Vector2(0, -300));
        Run();
        // Dragging may pull the content beyond its edge, and only after the release is it brought
        // back. The 120 frames leave the spring time to settle, and a normalized position of 1
        // means the top.
        Assert.True(content.anchoredPosition.Y < 0);
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(0, content.anchoredPosition.Y, 1);
        Assert.Equal(1, scroll.verticalNormalizedPosition, 2);
        // A fling glides on after the release and stops.
        _input.Press(Centre).Move(Centre + new Vector2(0, 30)).Move(Centre + new Vector2(0, 60)).Release(Centre + new Vector2(0, 60));
        Run();
        // The position at the release is the baseline: whatever comes on top of it is due to the
        // fling alone.
        var released = content.anchoredPosition.Y;
        for (int i = 0; i < 240; i++) Frame();
        Assert.True(content.anchoredPosition.Y > released);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        // The glide has to end within the scroll range of 0 to 600.
        Assert.InRange(content.anchoredPosition.Y, 0, 600);
    }

    [Fact]
    public void ScrollbarFollowsTheScrollRectAndSteersIt()
    {
        var root = Ui.Root("UIRoot");
        var (scroll, content) = MakeScroll(root.transform);
        scroll.scrollSensitivity = 40;
        // A vertical bar right of the view: track 20 x 400, handle sized by the view's share of the content.
        var track = Ui.Image("bar", root.transform, Color.gray, new Vector2(20, 400), new Vector2(220, 0));
        var slidingArea = Ui.Child("sliding area", track.transform);
        Ui.Stretch(slidingArea);
        var handle = Ui.Image("handle", slidingArea.transform, Color.white);
        var bar = track.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle.rectTransform;
        bar.direction = Scrollbar.Direction.BottomToTop;
        scroll.verticalScrollbar = bar;
        // The bar takes its size and value from the scroll view during a frame. The size is 400 /
        // 1000 = 0.4 of the content, and the value is 1 at the top.
        Frame();
        Assert.Equal(0.4f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);
        _input.Move(Centre).Scroll(new Vector2(0, -3)).Idle();
        Run();
        // Three notches of 40 scroll 120 of the 600 units, so the bar falls from 1 to 0.8.
        Assert.Equal(1 - 120f / 600, bar.value, 3);
        // Pressing the bottom of the track moves the content to its end.
        var bottom = new Vector2(540, 568 - 195);
        // The track covers y 368 to 768 at x = 540, so the press lands 5 pixels above its lower
        // end, well below the handle, and the bar runs all the way to 0.
        _input.Move(bottom).Press(bottom).Release(bottom).Idle();
        Run();
        Assert.Equal(0f, bar.value, 3);
        Assert.Equal(600, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void EventTriggerCallsTheListenersOfEachKind()
    {
        var root = Ui.Root("UIRoot");
        var img = Ui.Image("target", root.transform, Color.white, new Vector2(100, 100));
        var trigger = img.gameObject.AddComponent<EventTrigger>();
        var got = new List<string>();
        trigger.For(EventTriggerType.PointerDown).AddListener(_ => got.Add("down"));
        // The count is read inside the listener, at the time of the click. Two quick taps on the
        // same spot add up, so the second click reports 2.
        trigger.For(EventTriggerType.PointerClick).AddListener(d => got.Add($"click {((PointerEventData)d).clickCount}"));
        Tap(Centre);
        Tap(Centre);
        Run();
        Assert.Equal(["down", "click 1", "down", "click 2"], got);
    }

    [Fact]
    public void ControlFieldsLoadFromATemplateAndBadFieldsAreLoggedWithTheirPath()
    {
        // Three things are tested at once: a maximum of the wrong type, an unknown component type,
        // and a reference to a child that appears later in the text than the slider naming it.
        const string text = """
        {
          "name": "panel",
          "components": [ { "type": "Canvas" }, { "type": "GraphicRaycaster" } ],
          "children": [
            { "name": "slider", "rect": { "sizeDelta": [400, 40] },
              "components": [ { "type": "Image" },
                { "type": "Slider", "fields": { "m_MinValue": 1, "m_MaxValue": "lots", "m_Value": 3, "m_WholeNumbers": true,
                                                "m_HandleRect": { "ref": "slider/handle" }, "m_Interactable": false } },
                { "type": "NoSuchControl" } ],
              "children": [ { "name": "handle", "rect": { "sizeDelta": [20, 40] }, "components": [ { "type": "Image" } ] } ] },
            { "name": "grid", "components": [ { "type": "GridLayoutGroup", "fields": { "m_CellSize": [60, 30], "m_Constraint": "FixedColumnCount", "m_ConstraintCount": 3,
                                                                                       "m_Padding": { "left": 4, "top": 2 } } } ] }
          ]
        }
        """;
        // Bad entries do not stop the load: they are logged, and the remaining fields, components
        // and children are still built.
        var go = ObjectTemplate.Parse("controls", text).Instantiate();
        var slider = go.transform.Find("slider")!.gameObject.GetComponent<Slider>()!;
        Assert.Equal(1, slider.minValue);
        Assert.Equal(1, slider.maxValue); // the bad maximum kept its default, so the value clamps to 1
        Assert.True(slider.wholeNumbers);
        Assert.False(slider.interactable);
        // The reference is a path below the template's root and has to lead to the instantiated
        // handle itself, not to an equal one.
        Assert.Same(go.transform.Find("slider/handle"), slider.handleRect);
        var grid = go.transform.Find("grid")!.gameObject.GetComponent<GridLayoutGroup>()!;
        Assert.Equal(new Vector2(60, 30), grid.cellSize);
        Assert.Equal(GridLayoutGroup.Constraint.FixedColumnCount, grid.constraint);
        Assert.Equal(4, grid.padding.left);
        var errors = string.Join("\n", Logs.Errors);
        // The message gives object, component and field, so the bad entry can be found in a large
        // template.
        Assert.Contains("slider:Slider.m_MaxValue", errors);
        Assert.Contains("'slider' names unknown component type 'NoSuchControl'", errors);
    }
}
