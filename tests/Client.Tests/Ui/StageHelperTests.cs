/*
 * Checks the static scene helpers through both doors: Lua snippets run by the inherited Eval, and
 * direct C# calls. Objects built in C# are handed to a script by storing them in Lua.VM.Global
 * under the name the snippet uses, and results come back as return values or as changes on the
 * shared object. The tests cover number and text formatting, child search, weighted draws, rect
 * setters, time, preferences and canvas handling.
 */
using System.Numerics;
using Client.Library;
using Client.Tests.Script;
using Engine;

namespace Client.Tests.Ui;

/// <summary>The scene helper library, called from Lua as the game's scripts call it, and from framework code.</summary>
public sealed class StageHelperTests : ScriptTest
{
    [Fact]
    public void ScriptsRunTheNumberAndTextTables()
    {
        // The raw string passes backslashes to Lua untouched, so "x\\ny" there is a backslash and
        // an n, which ReplaceString turns into a real line break. SplitString hands back a
        // zero-based array, hence parts[0], and drops the empty piece: "a,,b" gives 2 parts.
        var got = Eval("""
            local out = {}
            local function add(v) out[#out + 1] = tostring(v) end
            for _, n in ipairs({ 9999, 10000, 9999999, 10000000, 999999999, 1000000000, 2147483647, -1 }) do
                add(StageHelper.ChangeFightNum(n))
            end
            add(StageHelper.GetStringLen("ab中"))
            local parts = StageHelper.SplitString("a,,b", ",")
            add(#parts .. ":" .. parts[0] .. parts[1])
            add(StageHelper.SpaceChange("a b") == "a\u{A0}b")
            add(StageHelper.SpaceChange("ab"))
            add(StageHelper.ReplaceString("x\\ny") == "x\ny")
            add(StageHelper.SubString("abcdef", 2, 3))
            add(StageHelper.SubString("abc", 2, 10))
            add(StageHelper.FloorToInt(-1.5))
            return table.concat(out, " ")
            """);
        // Suffixes start at 10000 (k), 10000000 (m) and 1000000000 (b), and the quotient is cut,
        // not rounded: 9999999 gives 9999k and 2147483647 gives 2b. A negative number gives nil.
        // The wide character counts as 2, so "ab中" has length 4. SubString takes a zero-based
        // start and a length, and a length past the end is cut to what is left.
        Assert.Equal("9999 10k 9999k 10m 999m 1b 2b nil 4 2:ab true ab true cde c -2", got);
        // The largest long stands for infinity; one less is formatted as an ordinary number.
        Assert.Equal("∞", StageHelper.GetValueAbbreviation(long.MaxValue));
        Assert.Equal("9223372036b", StageHelper.GetValueAbbreviation(long.MaxValue - 1));
    }

    [Fact]
    public void FindContainMatchesDirectChildrenByPartAndDeeperOnesByNameOrClone()
    {
        // The grandchildren are near misses: "button_ok_grand" only contains the searched text,
        // while "button(Clone)" equals "button" once the clone suffix is allowed for.
        var root = new SceneObject("root");
        var holder = Child("holder", root);
        Child("button_ok_grand", holder);
        Child("button(Clone)", holder);
        var direct = Child("my_button_ok", root);
        Lua.VM.Global["root"] = root;
        // "holder" comes first and is searched first, but its grandchildren only match exactly.
        Assert.Same(direct, Eval("return StageHelper.FindContain(root, 'button_ok', true)"));
        Assert.Same(holder.transform.GetChild(1).gameObject, Eval("return StageHelper.FindContain(root, 'button')"));
        // Without the third argument a direct child no longer matches by part, so my_button_ok is
        // passed over.
        Assert.Null(Eval("return StageHelper.FindContain(root, 'button_ok')"));
        // The search covers descendants only; the starting object is not a result for its own
        // name.
        Assert.Null(Eval("return StageHelper.FindContain(root, 'root')"));
    }

    [Fact]
    public void AddUIItemGridAddsOnceAndTheMoveLightTurnsOnOnlyAnExistingSweep()
    {
        var root = new SceneObject("grid", rect: true);
        Lua.VM.Global["root"] = root;
        var grid = Eval("return StageHelper.AddUIItemGrid(root)");
        Assert.IsType<UIItemGrid>(grid);
        Assert.Same(grid, Eval("return StageHelper.AddUIItemGrid(root)"));

        // Turning the light on must not add the component to an object that lacks it; it only
        // enables one already there.
        var plain = new SceneObject("plain", rect: true);
        StageHelper.SetImageMoveLight(plain, true);
        Assert.Null(plain.GetComponent<SetFlowTexMaterial>());
        var swept = new SceneObject("swept", rect: true);
        var sweep = swept.AddComponent<SetFlowTexMaterial>();
        sweep.enabled = false;
        StageHelper.SetImageMoveLight(swept, true);
        Assert.True(sweep.enabled);
    }

    /// <summary>
    /// Children are appended in call order, which the sibling indexes used by the search test
    /// depend on.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent)
    {
        var go = new SceneObject(name, rect: true);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// From 0.5, a fall of 0.01 is ignored, a fall of 0.1 is written, and a rise to 0.9 is ignored.
    /// </summary>
    [Theory]
    [InlineData(0.49f, 0.5f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(0.9f, 0.5f)]
    public void SetSliderValueWritesOnlyAFallOfMoreThanTwoHundredths(float val, float expected)
    {
        var slider = new SceneObject("s", rect: true).AddComponent<Slider>();
        slider.value = 0.5f;
        StageHelper.SetSliderValue(slider, val);
        Assert.Equal(expected, slider.value);
    }

    [Fact]
    public void PondDrawsBySeededWeights()
    {
        // Weights become running sums, so slot i covers items[i] up to but not including items[i +
        // 1]. Weight 0 gives slot 1 an empty span, so the value 1 falls in slot 2, and 4, the
        // total, lies outside and gives -1.
        var pond = new Pond([1, 0, 3]);
        Assert.Equal([0f, 1, 1, 4], pond.items);
        Assert.Equal([0, 0, 2, 2, -1], new[] { 0f, 0.99f, 1f, 3.99f, 4f }.Select(pond.IndexOf));
        RandomSource.Source = new Random(7);
        var counts = new int[3];
        for (int i = 0; i < 4000; i++) counts[pond.Draw()]++;
        Assert.Equal(0, counts[1]);
        // Slot 0 holds 1 of the total weight 4, so about 1000 of the 4000 draws are expected.
        Assert.InRange(counts[0], 850, 1150);
        Assert.Equal(-1, new Pond([]).Draw());
        // From Lua, with a negative weight only logged.
        RandomSource.Source = new Random(7);
        // Reseeding with the same number before each draw makes the C# pond and the Lua-built one
        // comparable.
        var first = pond.Draw();
        RandomSource.Source = new Random(7);
        Assert.Equal(first, Convert.ToInt32(Eval("return Pond({ 1, 0, 3 }):Draw()")));
        Eval("Pond({ 1, -2 })");
        // The logged 1 is the zero-based index of the -2, not its Lua position.
        Assert.Contains("weight 1 < 0", Logs.Errors);
        // The source is static, so an unseeded one is put back for whatever draws next.
        RandomSource.Source = new Random();
    }

    [Fact]
    public void CheckAndResetPairsRoundTripAndTheSettersPlaceRects()
    {
        var parent = new SceneObject("p", rect: true);
        var go = Child("c", parent);
        var rt = go.rectTransform!;
        var v2 = Vector2ForLua.CreateVector2ForLua(3, 4);
        var v3 = Vector3ForLua.CreateVector3ForLua(1, 2, 3);
        StageHelper.ResetLocalPosition(rt, v3);
        Assert.Equal(new Vector3(1, 2, 3), StageHelper.CheckLocalPosition(rt).ToVector3());
        StageHelper.ResetLocalScale(rt, v3);
        Assert.Equal(new Vector3(1, 2, 3), StageHelper.CheckLocalScale(rt).ToVector3());
        foreach (var (reset, check) in new (Action<RectTransform, Vector2ForLua>, Func<RectTransform, Vector2ForLua>)[]
        {
            (StageHelper.ResetAnchoredPosition, StageHelper.CheckAnchoredPosition), (StageHelper.ResetPivot, StageHelper.CheckPivot),
            (StageHelper.ResetSizeDelta, StageHelper.CheckSizeDelta), (StageHelper.ResetAnchoredMin, StageHelper.CheckAnchoredMin),
            (StageHelper.ResetAnchoredMax, StageHelper.CheckAnchoredMax), (StageHelper.ResetOffsetMin, StageHelper.CheckOffsetMin),
            (StageHelper.ResetOffsetMax, StageHelper.CheckOffsetMax),
        })
        {
            // Each value is read back right after its own write, so a later setter working on the
            // same rect can't disturb the comparison.
            reset(rt, v2);
            Assert.Equal(new Vector2(3, 4), check(rt).ToVector2());
        }
        Lua.VM.Global["go"] = go;
        Eval("StageHelper.SetAdaption(go) StageHelper.SetUIReverse(go.transform)");
        // SetAdaption stretches the rect over its parent: anchors from 0 to 1 with no extra size.
        // The reverse negates the X scale, which the earlier reset left at 1.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (rt.anchorMin, rt.anchorMax, rt.sizeDelta));
        Assert.Equal(-1, rt.localScale.X);
        // The 2 passed to the getter selects y; x would have returned 5.
        Assert.Equal(2.0, Eval("StageHelper.SetAnchoredPosition(go, 5, 2) return StageHelper.GetAnchoredPosition(go.transform, 2)"));
    }

    [Fact]
    public void UnixTimesRoundTripAndPreferencesPassThrough()
    {
        const double t = 1_700_000_000_000;
        // Timestamps are in milliseconds, and the round trip may differ only beyond the third
        // decimal.
        Assert.Equal(t, StageHelper.GetTimestamp(StageHelper.ConvertTimestamp(t)), 3);
        // The expected text is converted to local time too, so the test holds in whichever time
        // zone it runs.
        var utc = DateTimeOffset.FromUnixTimeMilliseconds((long)t).ToLocalTime().ToString("yyyy-MM-dd HH:mm");
        Assert.Equal(utc, StageHelper.FormatTime((long)t, "yyyy-MM-dd HH:mm"));
        Assert.Equal("x|true|d", Eval("""
            StageHelper.SetString("k", "x")
            local a = StageHelper.GetString("k") .. "|" .. tostring(StageHelper.HasKey("k"))
            StageHelper.RemoveString("k")
            return a .. "|" .. StageHelper.GetString("k", "d")
            """));
    }

    [Fact]
    public void AddCanvasCarriesTheRaycasterAndSubtreeOperationsReachTheObject()
    {
        var root = new SceneObject("root", rect: true);
        var a = Child("a", root);
        Child("b", root);
        Lua.VM.Global["root"] = root;
        Eval("local c = StageHelper.AddCanvas(root) c.sortingOrder = 7");
        var raycaster = root.GetComponent<UIRaycaster>()!;
        // The raycaster takes its priority from the canvas order, although the script set that
        // order after AddCanvas had returned.
        Assert.Equal(7, raycaster.sortOrderPriority);
        Eval("root:ChangeAllChildrenSorting('WarnLayer', 3) root:MoveToFarAwayPos()");
        Assert.Equal(("WarnLayer", 3), (root.GetComponent<Canvas>()!.sortingLayerName, root.GetComponent<Canvas>()!.sortingOrder));
        Assert.Equal(-StageExtension.FAR_AWAY_DISTANCE, root.transform.position.Z);
        Eval("root:MoveBackFromFarAwayPos() StageHelper.RemoveCanvas(root) root:DestroyAllChildren()");
        Assert.Equal(0, root.transform.position.Z);
        Assert.Null(root.GetComponent<Canvas>());
        Assert.Null(root.GetComponent<UIRaycaster>());
        // The children are checked only after a frame, whereas the canvas and raycaster must be
        // gone as soon as RemoveCanvas returns.
        Frame();
        Assert.False(a.IsAlive);
        Assert.Equal(0, root.transform.childCount);
    }
}
