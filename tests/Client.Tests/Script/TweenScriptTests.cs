/*
 * Runs tweens from Lua and checks positions, values and callback order at chosen moments. Global
 * creates an object that the test and the script share, Eval starts the tweens, Frame advances
 * them by exact amounts, and Fired returns what the callbacks appended to the global fired list. A
 * script must therefore reset fired before it uses it. Named sequences live in the static
 * TweenUtils.Sequences, which is emptied before and after each test.
 */
using System.Numerics;
using Client.Library;
using Client.Library.Binding;
using Engine;

namespace Client.Tests.Script;

/// <summary>The tween helpers, the scene helper's animations and the engine's tween types, called as game scripts call them.</summary>
public sealed class TweenScriptTests : ScriptTest
{
    /// <summary>
    /// A sequence left under the same name would otherwise be picked up by the next test.
    /// </summary>
    public TweenScriptTests() => TweenUtils.Sequences.Clear();

    public override void Dispose()
    {
        TweenUtils.Sequences.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Returns the same transform that the script sees under this name, so its effects can be read
    /// directly.
    /// </summary>
    private Transform Global(string name)
    {
        var t = new SceneObject(name).transform;
        Lua.VM.Global[name] = t;
        return t;
    }

    private string[] Fired() => Texts((LuaTable)Lua.VM.Global["fired"]!);

    private static string[] Texts(LuaTable list) =>
        Enumerable.Range(1, (int)list.Length).Select(i => list[i]?.ToString() ?? "nil").ToArray();

    [Fact]
    public void ANamedSequenceFilledAndPlayedTwiceRunsBothCallbacks()
    {
        var a = Global("a");
        // The tweens are added one after the other: the move fills the first 0.2 seconds, the
        // scale the next 0.2. Playing twice must keep both callbacks instead of replacing the
        // first.
        Assert.Equal(true, Eval("""
            fired = {}
            local s = TweenUtils.CreateSequence("s")
            TweenUtils.AddTweener("s", TweenUtils.MoveTo(a, 10, 0, 0.2, nil, 1))
            TweenUtils.AddTweener("s", TweenUtils.ScaleTo(a, 2, 2, 0.2))
            TweenUtils.Play("s", false, function() fired[#fired + 1] = "first" end)
            TweenUtils.Play("s", false, function() fired[#fired + 1] = "second" end)
            return s == TweenUtils.GetSequence("s") and TweenUtils.GetSequence("t") == nil
            """));
        Frame(0.2);
        // At 0.2 seconds the move is complete and the scale has not begun, so no callback is due
        // yet.
        Assert.Equal((10f, 1f), (a.localPosition.X, a.localScale.X));
        Assert.Empty(Fired());
        Frame(0.2);
        Assert.Equal(new Vector3(2, 2, 1), a.localScale);
        Assert.Equal(new[] { "first", "second" }, Fired());
    }

    [Fact]
    public void TheLotterySpinFromAScriptEndsOnTheSlotWithItsTicks()
    {
        var wheel = Global("wheel");
        var arrow = Global("arrow");
        Global("slot").localEulerAngles = new Vector3(0, 0, 90);
        // The wheel must stop at 270 degrees, the angle that brings a slot placed at 90 to the
        // zero position, since 270 + 90 = 360.
        Eval("""
            fired = {}
            TweenUtils.DoTurnTableLotteryRotate(wheel, arrow, slot, 10, 5, function() fired[#fired + 1] = "stopped" end)
            """);
        int ticks = 0;
        bool tilted = false;
        // Eleven seconds in steps of 1/240: one second more than the spin lasts, and fine enough
        // to catch each short swing of the arrow.
        for (int i = 0; i < 11 * 240; i++)
        {
            Frame(1.0 / 240);
            // A swing below zero reads as an angle just under 360. The limit of 359 ignores tilts
            // under one degree, and counting only the change from upright to tilted makes each
            // swing one tick.
            bool now = arrow.localEulerAngles.Z is > 180 and < 359;
            if (now && !tilted) ticks++;
            tilted = now;
        }
        Assert.Equal((270f, 5), (MathF.Round(wheel.localEulerAngles.Z, 2), ticks));
        Assert.Equal(new[] { "stopped" }, Fired());

        // A curve of the script's own replaces out-quint: linear, half way at half time.
        wheel.localEulerAngles = Vector3.Zero;
        Eval("TweenUtils.DoTurnTableLotteryRotate(wheel, arrow, slot, 2, 1, nil, function(t) return t end)");
        Frame(1);
        // Midway between 360 and the final 270, as the linear curve requires after one of two
        // seconds.
        Assert.Equal(315f, wheel.localEulerAngles.Z, 2);
    }

    [Fact]
    public void EngineTweenTypesAreReachable()
    {
        var a = Global("a");
        // Duration(true) includes the loops, so two passes of one second give 2.
        Assert.Equal(true, Eval("""
            fired = {}
            local tw = TweenShortcuts.TweenLocalMoveX(a, 8, 1)
            tw:SetEase(Ease.Linear):SetLoops(2, LoopType.Yoyo):OnComplete(function() fired[#fired + 1] = "yoyo done" end)
            local seq = Tweens.Sequence()
            seq:AppendInterval(0.5):AppendCallback(function() fired[#fired + 1] = "half" end)
            return Tweens.IsTweening(a) and tw:Duration(true) == 2
            """));
        Frame(1);
        // The first pass ends at x = 8 after one second; the second brings it back and only then
        // raises the completion callback, after the sequence's "half".
        Assert.Equal(8f, a.localPosition.X, 3);
        Frame(1);
        Assert.Equal(new[] { "half", "yoyo done" }, Fired());
        // Kill returns the number of tweens it stopped, here 1, so subtracting 1 gives 0; a
        // leftover from the earlier move would make it more. Passing true completes the tween
        // first, which is why the scale jumps straight to 3.
        Assert.Equal(0, Eval("TweenShortcuts.TweenScale(a, 3, 1) return Tweens.Kill(a, true) - 1"));
        Assert.Equal(new Vector3(3), a.localScale);
    }

    [Fact]
    public void TheSceneHelpersAnimationsRunFromScripts()
    {
        var item = Global("item");
        var counter = Global("counter");
        var coins = Global("coins");
        for (int i = 0; i < 3; i++) new SceneObject($"c{i}").transform.SetParent(coins);
        // note builds a callback that records its own label, so the order of the list shows the
        // order of the endings. The three coins are expected to give two "coin" entries and one
        // "coins done".
        Eval("""
            fired = {}
            local function note(s) return function() fired[#fired + 1] = s end end
            local v = Vector3ForLua.CreateVector3ForLua
            StageHelper.SetAnimMoveUp(counter.gameObject, 40, 0, 0.5, note("moved up"))
            StageHelper.MoveItemTo(item, v(0, 0, 0), v(100, 0, 0), 0.5, note("item arrived"))
            StageHelper.ChildrenFlyCurve(coins, v(0, 0, 0), v(0, 300, 0), 0.4, note("coin"), note("coins done"))
            """);
        for (int i = 0; i < 10; i++) Frame(0.1);
        Assert.Equal(new[] { "coin", "moved up", "item arrived", "coin", "coins done" }, Fired()); // 0.4, then 0.5 in the order they were made
        Assert.Equal((40f, 100f), (counter.localPosition.Y, item.position.X));
        Eval("StageHelper.ShakeUIItem(counter, 0, 10, 0.2, 20)");
        // At 0.05 of 0.2 seconds the item must be off its place; once the time has run out it must
        // be back at exactly 40, with no drift left over.
        Frame(0.05);
        Assert.NotEqual(40f, counter.localPosition.Y);
        Frame(0.2);
        Assert.Equal(40f, counter.localPosition.Y);
    }

    [Fact]
    public void SliderValuesTweenFromScriptsAndRaiseTheirChanges()
    {
        var slider = new SceneObject("slider", rect: true).AddComponent<Slider>();
        int changes = 0;
        slider.onValueChanged.AddListener(_ => changes++);
        Lua.VM.Global["slider"] = slider;
        Eval("fired = {} TweenUtils.TweenSliderTo(slider, 0.8, 0.5, function() fired[#fired + 1] = 'full' end)");
        Frame(0.25);
        // Out-quad at half time is 1 - 0.5 * 0.5 = 0.75, and 0.75 * 0.8 = 0.6.
        Assert.Equal(0.6f, slider.value, 4); // the default out-quad at half time
        Frame(0.25);
        // Two frames changed the value, so the listener ran twice: the tween goes through the
        // slider's normal change event.
        Assert.Equal((0.8f, 2), (slider.value, changes));
        Assert.Equal(new[] { "full" }, Fired());
        Assert.Equal(true, Eval("return TweenUtils.DOSliderValue(slider, 0, 1):IsActive()"));
    }

    [Fact]
    public void BezierFormulasTakeAndGiveVectors()
    {
        // The curve at 0.5 is a quarter of each end plus half the control point: x = 2 + 2 = 4 and
        // y = 4. The tangent at 0 points from the first point to the second, (0, 3), and comes
        // back with length 1 as (0, 1).
        var r = Eval("""
            local v = function(x, y) return Vector2ForLua.CreateVector2ForLua(x, y):ToVector2() end
            local p = TweenUtils.BezierCurve(v(0, 0), v(4, 8), v(8, 0), 0.5)
            local q = TweenUtils.BezierTangent(v(0, 0), v(0, 3), v(8, 0), v(9, 9), 0)
            local w = Vector2ForLua.CreateVector2ForLua(p)
            local u = Vector2ForLua.CreateVector2ForLua(q)
            return w.x .. "," .. w.y .. "|" .. u.x .. "," .. u.y
            """);
        Assert.Equal("4.0,4.0|0.0,1.0", r);
    }

    [Fact]
    public void AnAuthoredAnimationTakesScriptListenersAndRestarts()
    {
        var go = new SceneObject("toast");
        // The fade needs something whose alpha it can change, here the canvas group.
        go.AddComponent<CanvasGroup>();
        var anim = go.AddComponent<TweenAnimation>();
        anim.animationType = TweenAnimationType.Fade;
        anim.duration = 0.5f;
        anim.hasOnComplete = true;
        Lua.VM.Global["anim"] = anim;
        Eval("fired = {} anim.onComplete:AddListener(function() fired[#fired + 1] = 'faded' end)");
        // The zero-length frame uses up none of the half second, so the next frame covers the
        // whole duration.
        Frame(0);
        Frame(0.5);
        // The listener stays attached through a restart, so the second run adds another "faded".
        Eval("anim:Restart()");
        Frame(0.5);
        Assert.Equal(new[] { "faded", "faded" }, Fired());
    }
}
