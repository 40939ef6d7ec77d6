/*
 * Drives UI controls on a 640 x 1136 canvas by feeding ScriptedInput to the frame loop, one input
 * step per frame. Some tests set handlers in C#, others in Lua, and both then read what was
 * recorded. The button and toggle timestamps and ControlHooks are class-wide, so the constructor
 * resets them and Dispose clears the input and hooks again. Time passes only through Frame, which
 * makes click intervals and drag steps exact.
 */
using System.Numerics;
using Client.Library;
using Client.Library.Binding;
using Client.Tests.Script;
using Engine;
using StageClientLib.Scripts;

namespace Client.Tests.Ui;

/// <summary>The custom controls and small controls on a real canvas, pressed through the scripted input and wired from Lua.</summary>
public sealed class ControlScriptTests : ScriptTest
{
    private readonly ScriptedInput _input = new();
    private readonly Canvas _canvas;

    public ControlScriptTests()
    {
        FrameLoop.Input = _input;
        ButtonOstrel.ResetTimestamps();
        ToggleOstrel.ResetTimestamps();
        ControlHooks.Reset();
        _canvas = Root();
        Frame(1); // the class-wide stamps start at 0: the first 0.1 s takes nothing
    }

    public override void Dispose()
    {
        FrameLoop.Input = null;
        ControlHooks.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Builds the canvas with its scaler and raycaster. The reference size of 640 x 1136 puts the
    /// centre at (320, 568), the point Control subtracts.
    /// </summary>
    private static Canvas Root()
    {
        var go = new SceneObject("UIRoot", rect: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.sortingLayerName = "UILayer";
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640, 1136);
        go.AddComponent<UIRaycaster>();
        return canvas;
    }

    /// <summary>
    /// Takes "at" in the same coordinates the input uses, measured from the canvas corner, and
    /// turns it into an offset from the centre: (200, 568) becomes (-120, 0). A test can thus press
    /// the same vector it placed the control at. The size defaults to 100 x 100.
    /// </summary>
    private T Control<T>(string name, Vector2 at, Vector2? size = null) where T : Component, new()
    {
        var go = new SceneObject(name, rect: true);
        go.transform.SetParent(_canvas.transform, false);
        go.rectTransform!.sizeDelta = size ?? new Vector2(100, 100);
        go.rectTransform.anchoredPosition = at - new Vector2(320, 568);
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    /// <summary>One input step per frame, each frame the given seconds long.</summary>
    private void Step(double seconds, Action<ScriptedInput> input)
    {
        input(_input);
        Frame(seconds);
    }

    /// <summary>
    /// Move, press and release each get a frame of their own, so a tap lasts three times dt.
    /// </summary>
    private void Tap(Vector2 p, double dt = 0.01)
    {
        Step(dt, i => i.Move(p));
        Step(dt, i => i.Press(p));
        Step(dt, i => i.Release(p));
    }

    /// <summary>
    /// From A's release to B's release the frames add up to gap + 0.01 s. For 0.05 that is 0.06 s,
    /// inside the 0.1 s interval shared by both buttons, so B's hook does not run; for 0.15 it is
    /// 0.16 s and both run.
    /// </summary>
    [Theory]
    [InlineData(0.05, "A")]
    [InlineData(0.15, "A B")]
    public void ClicksOnTwoButtonsCloserThanTheIntervalGiveOneHook(double gap, string expected)
    {
        var a = Control<ButtonOstrel>("A", new Vector2(200, 568));
        var b = Control<ButtonOstrel>("B", new Vector2(440, 568));
        Lua.VM.Global["a"] = a;
        Lua.VM.Global["b"] = b;
        Eval("""
            clicks = {}
            local function hook(o) clicks[#clicks + 1] = o.name end
            a.onClick = hook
            b.onClick = hook
            """);
        Step(0.01, i => i.Move(new Vector2(200, 568)));
        Step(0.01, i => i.Press(new Vector2(200, 568)));
        Step(0.01, i => i.Release(new Vector2(200, 568)));
        // B's press and release: the release comes gap seconds after A's.
        Step(0.01, i => i.Move(new Vector2(440, 568)).Press(new Vector2(440, 568)));
        // No input here: the frame only lets time pass while the pointer stays pressed on B.
        Step(gap - 0.01, i => { });
        Step(0.01, i => i.Release(new Vector2(440, 568)));
        Assert.Equal(expected, Eval("return table.concat(clicks, ' ')"));
    }

    [Fact]
    public void ASkeletonTargetShowsThePressByItsShaderAndTakesMaterialsByName()
    {
        var button = Control<ButtonOstrel>("hero", new Vector2(320, 568));
        var skeleton = new SceneObject("spine", rect: true);
        skeleton.transform.SetParent(button.transform, false);
        // The child stays inactive for the whole test; the shader change is read from the
        // material, so nothing has to be drawn.
        skeleton.SetActive(false);
        var graphic = skeleton.AddComponent<SkeletonGraphic>();
        var material = new Material("Skein/Skeleton", "hero");
        graphic.material = material;
        button.targetGraphic = graphic;
        var p = new Vector2(320, 568);
        Step(0.02, i => i.Move(p));
        Step(0.02, i => i.Press(p));
        // The pressed look is the same shader name with " Click" appended, and the release
        // restores the plain name.
        Assert.Equal("Skein/Skeleton Click", material.shader);
        Step(0.02, i => i.Release(p));
        Assert.Equal("Skein/Skeleton", material.shader);
        IconData.ChangeSkeinMaterial(button.gameObject, "");
        Assert.Null(graphic.material);
        // An object without a skeleton graphic gets a logged error and no exception.
        IconData.ChangeSkeinMaterial(Control<Image>("plain", new Vector2(100, 100)).gameObject, "x");
        Assert.Contains(Logs.Errors, e => e.Contains("no skeleton graphic component was found", StringComparison.Ordinal));
    }

    /// <summary>
    /// The distance is measured from the origin against a limit of 60, which is exclusive: 60 is no
    /// click even without dragging. Once dragging is set a tighter limit applies, since 50 no
    /// longer counts but 4 still does.
    /// </summary>
    [Theory]
    [InlineData(50, false, true)]
    [InlineData(50, true, false)]
    [InlineData(4, true, true)]
    [InlineData(60, false, false)]
    public void PressDistanceTellsAClickFromADrag(float x, bool dragging, bool click)
    {
        var e = new PointerEventData { position = new Vector2(x, 0), dragging = dragging };
        Assert.Equal(click, ButtonOstrel.IsClick(e, Vector2.Zero, 60));
    }

    [Fact]
    public void ToggleGroupCallbacksRunAOnAOffBOnAndAnUnknownIndexRaises()
    {
        var group = _canvas.gameObject.AddComponent<ToggleGroupOstrel>();
        var a = Control<ToggleOstrel>("A", new Vector2(200, 568));
        var b = Control<ToggleOstrel>("B", new Vector2(440, 568));
        Lua.VM.Global["a"] = a;
        Lua.VM.Global["b"] = b;
        Lua.VM.Global["group"] = group;
        // The callbacks are set after a.isOn = true, so that first switch is not recorded.
        // SetToggleOn(b.Index) then reports A on, A off, B on, in that order. Index 99 belongs to
        // no toggle, and the exception reaches Lua as an error that pcall catches.
        var got = Eval("""
            local calls = {}
            a.group = group
            b.group = group
            a.isOn = true
            local function change(name) return function(on, index, g) calls[#calls + 1] = name .. (on and " on" or " off") end end
            a.onTogChange = change("A")
            b.onTogChange = change("B")
            group:SetToggleOn(b.Index)
            local ok, err = pcall(function() group:SetToggleOn(99) end)
            return table.concat(calls, ", ") .. " | " .. tostring(ok) .. " " .. tostring(err)
            """) as string;
        Assert.StartsWith("A on, A off, B on | false ", got);
        Assert.Contains("is not part of ToggleGroup", got);
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        // The group's active toggle must agree with the isOn flags after the failed call as well.
        Assert.Same(b, group.GetActiveToggles());
    }

    /// <summary>
    /// A click would normally flip the toggle off, but the group keeps its only active toggle on.
    /// The click handler and the sound still run exactly once, so callers can't take onTogClick as
    /// a sign of a changed state.
    /// </summary>
    [Fact]
    public void ClickingTheOnlyToggleOnKeepsItOnButStillCallsAndSounds()
    {
        var group = _canvas.gameObject.AddComponent<ToggleGroupOstrel>();
        var a = Control<ToggleOstrel>("A", new Vector2(320, 568));
        a.group = group;
        a.isOn = true;
        var sounds = new List<string>();
        // Replaces the class-wide sound hook with a list; Dispose resets it for the next test.
        ControlHooks.PlayUI = sounds.Add;
        int clicks = 0;
        a.onTogClick = _ => clicks++;
        Tap(new Vector2(320, 568), 0.05);
        Assert.True(a.isOn);
        Assert.Equal(1, clicks);
        Assert.Equal(["sound_hint"], sounds);
    }

    [Fact]
    public void DragViewPlacesItsLayersAtTheirRates()
    {
        var view = Control<DragView>("view", new Vector2(320, 568), new Vector2(400, 400));
        // Content 1000 high, anchored and pivoted at the top of a 400 high view, leaves 600 to
        // scroll.
        var content = new SceneObject("content", rect: true).rectTransform!;
        content.SetParent(view.transform, false);
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(400, 1000);
        view.content = content;
        // velocityRate is the share of the view's offset that a layer follows.
        DragSlot Layer(string name, float rate)
        {
            var go = new SceneObject(name, rect: true);
            go.transform.SetParent(view.transform, false);
            var slot = go.AddComponent<DragSlot>();
            slot.velocityRate = rate;
            return slot;
        }
        var near = Layer("near", 1);
        var far = Layer("far", 0.5f);
        view.dragSlots = [near, far];
        var p = new Vector2(320, 568);
        Step(0.02, i => i.Move(p));
        Step(0.02, i => i.Press(p));
        Step(0.02, i => i.Move(p + new Vector2(0, 20)));  // past the threshold: the drag starts here
        Step(0.02, i => i.Move(p + new Vector2(0, 120)));
        // The offset counts from where the drag began, not from the press: 120 - 20 = 100. The
        // near layer moves by all of it and the far one by 100 * 0.5 = 50.
        Assert.Equal(100, near.rectTransform.anchoredPosition.Y, 3);
        Assert.Equal(50, far.rectTransform.anchoredPosition.Y, 3);
        // Past the end of the content the offset stops the layers: 1000 - 400 is the whole range.
        Step(0.02, i => i.Move(p + new Vector2(0, 920)));
        Step(0.02, i => i.Release(p + new Vector2(0, 920)));
        // The pointer is now 900 past the drag start, but the offset stops at 600, and the far
        // layer at 600 * 0.5 = 300. The clamp is on the shared offset, so the layers keep their
        // ratio.
        Assert.Equal(600, near.rectTransform.anchoredPosition.Y, 3);
        Assert.Equal(300, far.rectTransform.anchoredPosition.Y, 3);
    }

    [Fact]
    public void TestDragClampsToTheCameraWidthAndKeepsItsHeight()
    {
        // The main camera tag and orthographicSize are set before the control is made, as the drag
        // limits depend on the camera.
        var camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.orthographicSize = 5;
        var drag = Control<TestDrag>("drag", new Vector2(320, 568), new Vector2(40, 40));
        var events = new List<string>();
        drag.m_onBeginDrag = _ => events.Add("begin");
        drag.m_onDrag = _ => events.Add("drag");
        drag.m_onEndDrag = _ => events.Add("end");
        var y = drag.transform.position.Y;
        var p = new Vector2(320, 568);
        Step(0.02, i => i.Move(p));
        Step(0.02, i => i.Press(p));
        // Moves sideways and up at once, so one drag tests both the horizontal clamp and the
        // unchanged height.
        Step(0.02, i => i.Move(p + new Vector2(300, 200)));
        Step(0.02, i => i.Release(p + new Vector2(300, 200)));
        Assert.Equal((-2.5f, 2.5f), (drag.leftVal, drag.rightVal));
        // The margin of 1e-3 only absorbs float error from converting screen to world positions.
        Assert.InRange(drag.transform.position.X, -2.5f - 1e-3f, 2.5f + 1e-3f);
        Assert.Equal(y, drag.transform.position.Y);
        // The drag callback may run more than once, so Distinct keeps the first of each name and
        // leaves just the order to check.
        Assert.Equal("begin drag end", string.Join(' ', events.Distinct()));
    }

    [Fact]
    public void ASliderForwarderGivesALuaViewObjectAndValueOncePerChange()
    {
        var slider = Control<Slider>("progress", new Vector2(320, 568));
        var forwarder = ProgressChangedListener.Get(slider);
        // A second Get must return the existing forwarder; a new one would lack the handler set on
        // the first.
        Assert.Same(forwarder, ProgressChangedListener.Get(slider));
        var hook = (LuaFunction)Eval("got = {} return function(o, v) got[#got + 1] = o.name .. '=' .. v end")!;
        // The float is widened to double for the Lua call, and 0.5 is exact in both, so the text
        // is "progress=0.5".
        forwarder.onChanged = (o, v) => hook.Call(o, (double)v);
        slider.value = 0.5f;
        // Setting the same value again must not call the handler, hence the single entry below.
        slider.value = 0.5f;
        Assert.Equal("progress=0.5", Eval("return table.concat(got, ',')"));

        var input = Control<InputField>("name", new Vector2(320, 300));
        Lua.VM.Global["input"] = input;
        Eval("typed = {} InputChangedListener.Get(input).onChanged = function(o, t) typed[#typed + 1] = o.name .. ':' .. t end");
        input.text = "abc";
        Assert.Equal("name:abc", Eval("return table.concat(typed, ',')"));
    }

    /// <summary>
    /// Meeting the requirement exactly is enough: 5/5 is black, while 3/5 falls short and is red.
    /// </summary>
    [Theory]
    [InlineData(3, 5, "3/5", 1f, 0f)]
    [InlineData(5, 5, "5/5", 0f, 0f)]
    public void SetItemCountColoursByTheRequirement(int count, int requirement, string text, float red, float green)
    {
        var label = new SceneObject("count", rect: true).AddComponent<Text>();
        UIExtension.SetItemCount(label, count, requirement);
        Assert.Equal(text, label.text);
        Assert.Equal(new Color(red, green, 0, 1), label.color);
    }

    [Fact]
    public void TabControlShowsOnePanelAndSelectsByIndexOrClick()
    {
        var tabs = _canvas.gameObject.AddComponent<TabControl>();
        // The tabs sit at x = 200 and 440, so the later tap at (440, 900) hits the second one.
        var entries = Enumerable.Range(0, 2).Select(i => new TabControlEntry
        {
            tab = Control<Button>($"tab{i}", new Vector2(200 + 240 * i, 900)),
            panel = new SceneObject($"panel{i}", rect: true),
        }).ToList();
        tabs.entries.AddRange(entries);
        TabControlEntry? clicked = null;
        tabs.TabEntryClickCallback = e => clicked = e;
        // The first tab is selected by the end of this frame without any call to SelectTab. Its
        // button is then not interactable.
        Frame();
        Assert.Equal((true, false), (entries[0].panel!.activeSelf, entries[1].panel!.activeSelf));
        Assert.False(entries[0].tab!.interactable);
        Tap(new Vector2(440, 900));
        Assert.Same(entries[1], clicked);
        Assert.Equal((false, true), (entries[0].panel!.activeSelf, entries[1].panel!.activeSelf));
        // Index 2 is past the two entries, so the call is ignored and the second panel stays
        // visible.
        tabs.SelectTab(2);
        Assert.True(entries[1].panel!.activeSelf);
        tabs.SelectTab(0);
        Assert.True(entries[0].panel!.activeSelf);
    }
}
