/*
 * Tests view animations and the masks behind views by stepping a fake clock to just before and
 * just after each expected end. Views made by LoneView go straight to ViewTransitions or to their
 * own open and close methods, while the mask tests boot scripted modules and click through
 * ModuleManager. The last test works on ShadowManager alone, following its one shared mask from
 * target to target and back to the cache.
 */
using System.Numerics;
using Client.Library;
using Client.Library.UI;
using Engine;

namespace Client.Tests.Ui;

/// <summary>The views' open and close animations on the fake clock, and their masks with the mask clicks.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class TransitionTests : OverlayTest
{
    /// <summary>
    /// Views reach their animations through this static service, so the real transitions are put in
    /// place before a test opens one.
    /// </summary>
    public TransitionTests() => ModuleServices.Transitions = ViewTransitions.Instance;

    /// <summary>
    /// Builds a view under its own holder, outside the module system. The position given is the
    /// resting place, to which a slide must return.
    /// </summary>
    private static ViewBase LoneView(ViewAnimantion kind, int moveDistance = 0, float x0 = 0, float y0 = 0)
    {
        var holder = new SceneObject("holder", rect: true);
        var go = new SceneObject("LoneView", rect: true);
        go.transform.SetParent(holder.transform, false);
        var view = go.AddComponent<ViewBase>();
        view.Anim = kind;
        view.MoveDistance = moveDistance;
        go.transform.localPosition = new Vector3(x0, y0, 0);
        return view;
    }

    /// <summary>
    /// A move distance of 100 starts the view 120 from its resting place: RightLeft resting at 50
    /// starts at 170, LeftRight at -70. Without a distance the vertical kinds take the resting y
    /// off: UpDown starts at 600 for y 0 but at 500 for y 100, and DownUp at -700 for y 100.
    /// </summary>
    [Theory]
    [InlineData(ViewAnimantion.UpDown, 100, 0, 0, 0, 120)]
    [InlineData(ViewAnimantion.UpDown, 0, 0, 0, 0, 600)]
    [InlineData(ViewAnimantion.UpDown, 0, 0, 100, 0, 500)]
    [InlineData(ViewAnimantion.DownUp, 100, 0, 0, 0, -120)]
    [InlineData(ViewAnimantion.DownUp, 0, 0, 100, 0, -700)]
    [InlineData(ViewAnimantion.RightLeft, 0, 50, 0, 270, 0)]
    [InlineData(ViewAnimantion.RightLeft, 100, 50, 0, 170, 0)]
    [InlineData(ViewAnimantion.LeftRight, 0, 50, 0, -270, 0)]
    [InlineData(ViewAnimantion.LeftRight, 100, 50, 0, -70, 0)]
    public void EverySlidingOpenStartsWhereItsKindSays(ViewAnimantion kind, int move, float x0, float y0, float startX, float startY)
    {
        BootOverlays();
        var view = LoneView(kind, move, x0, y0);
        bool finished = false;
        ViewTransitions.Instance.Open(view, true, () => finished = true);
        Assert.Equal(new Vector2(startX, startY), new Vector2(view.transform.localPosition.X, view.transform.localPosition.Y));
        // Vertical slides are still running at 0.28 and done by 0.30; horizontal ones are still
        // running at 0.19 and done by 0.21.
        Frame(kind is ViewAnimantion.UpDown or ViewAnimantion.DownUp ? 0.28 : 0.19);
        Assert.False(finished);
        Frame(0.02);
        Assert.True(finished);
        Assert.Equal(new Vector2(x0, y0), new Vector2(view.transform.localPosition.X, view.transform.localPosition.Y));
    }

    [Fact]
    public void TheCommonOpenGrowsPastOneAndSettlesAndItsCloseShrinksAndFades()
    {
        BootOverlays();
        var view = LoneView(ViewAnimantion.Common);
        int guideNotices = 0;
        ModuleServices.GuideViewChanged = () => guideNotices++;
        view.OnOpen();
        var group = view.GetComponent<CanvasGroup>()!;
        Assert.Equal((0.6f, 0f, false), (view.transform.localScale.X, group.alpha, view.interactable));
        // At 0.22 the scale stands at its peak of 1.1, past the final size, and input is still
        // blocked.
        Frame(0.22);
        Assert.Equal(1.1f, view.transform.localScale.X, 3);
        Assert.False(view.interactable);
        Frame(0.08);
        // The two frames before add up to about 0.30, right at the end; this tiny one steps
        // clearly past it.
        Frame(0.001);
        Assert.Equal((1f, 1f, true), (view.transform.localScale.X, group.alpha, view.interactable));
        // The tutorial hears of the change at the end of the open.
        Assert.Equal(1, guideNotices);

        bool closed = false;
        view.doBackAnimation(() => closed = true);
        Frame(0.31);
        Assert.True(closed);
        Assert.Equal(0.6f, view.transform.localScale.X, 3);
        Assert.Equal(0f, group.alpha, 3);
        // A Common close leaves the view blocked; the next open starts from 0.6 and alpha 0 again.
        Assert.False(view.interactable);
        view.OnOpen();
        Assert.Equal((0.6f, 0f), (view.transform.localScale.X, group.alpha));
    }

    /// <summary>
    /// The seconds are each kind's closing time, 0 meaning that it is over within the first frame.
    /// None leaves the view blocked, whereas Custom, just as quick here, gives input back.
    /// </summary>
    [Theory]
    [InlineData(ViewAnimantion.Fade, 0.2, true)]
    [InlineData(ViewAnimantion.FastCommon, 0.15, true)]
    [InlineData(ViewAnimantion.UpDown, 0.23, true)]
    [InlineData(ViewAnimantion.RightLeft, 0.2, true)]
    [InlineData(ViewAnimantion.None, 0, false)]
    [InlineData(ViewAnimantion.Custom, 0, true)]
    public void ClosesTakeTheirTimeAndSayWhetherTheViewTakesInputAgain(ViewAnimantion kind, double seconds, bool interactable)
    {
        BootOverlays();
        var view = LoneView(kind);
        view.OnOpen(false);
        bool closed = false;
        view.doBackAnimation(() => closed = true);
        if (seconds > 0)
        {
            Assert.False(view.interactable);
            // Stops 0.01 short of the end; the next frame of 0.02 then crosses it, which pins the
            // duration from both sides.
            Frame(seconds - 0.01);
            Assert.False(closed);
        }
        Frame(0.02);
        Assert.True(closed);
        Assert.Equal(interactable, view.interactable);
    }

    [Fact]
    public void ACustomOpenReportsOnceForEveryOpen()
    {
        BootOverlays();
        var view = LoneView(ViewAnimantion.Custom);
        // Two tweens of 0.1 end at 0.1 and 0.2, so a report from each of them would count twice.
        // With autoPlay off, nothing starts them before Open does.
        foreach (var delay in new[] { 0f, 0.1f })
        {
            var anim = view.gameObject.AddComponent<TweenAnimation>();
            anim.animationType = TweenAnimationType.Scale;
            anim.endValueV3 = Vector3.One;
            anim.duration = 0.1f;
            anim.delay = delay;
            anim.autoPlay = false;
        }
        int finished = 0;
        var transitions = ViewTransitions.Instance;
        for (int open = 1; open <= 3; open++)
        {
            transitions.Open(view, true, () => finished++);
            // One second in all, well past the later tween's end at 0.2.
            Frames(20, 0.05);
            Assert.Equal(open, finished);
        }
        // After three opens the end tween still carries one listener; if they piled up, later
        // opens would report several times.
        Assert.Equal(1, view.ViewTweens!.endAnim!.onComplete.listenerCount);
    }

    /// <summary>
    /// Prepares module M with two masked views above the main module Main. The script texts are
    /// registered before the boot, and mm and m stay as Lua globals because Open uses m in its own
    /// snippet.
    /// </summary>
    private void BootMaskedViews()
    {
        ModuleScript("Main");
        ModuleScript("M", """function AssetNames(p) return { "S1", "S2" } end""");
        foreach (var s in new[] { "S1", "S2" })
            View(s, $$"""function OnOpen() if self.Shadow ~= ShadowType.Shadow then self.Shadow = ShadowType.Shadow end end""");
        BootOverlays();
        Do("mm = ModuleManager.instance mm:ResetMainModule('Main')");
        Do("mm:OpenModule('M', nil)");
        Lua("m = mm.CurrentModule");
    }

    private ViewBase Open(string view)
    {
        Do($"m:OpenView('{view}', '')");
        return Module("M")!.CheckView(view)!;
    }

    /// <summary>
    /// Calls the click delegate directly, so it needs a view that has a mask with an action set.
    /// </summary>
    private static void ClickMask(ViewBase view)
    {
        var button = view.shadow!.GetComponent<ButtonOstrel>()!;
        button.onClick!(button.gameObject);
    }

    [Fact]
    public void AMaskStandsFirstUnderItsHolderAndItsClickHidesTheTopViewOrReturnsTheModule()
    {
        BootMaskedViews();
        var s1 = Open("S1");
        var mask = s1.shadow!;
        Assert.Equal(ShadowManager.ShadowAsset, mask.name);
        Assert.Same(s1.transform.parent, mask.transform.parent);
        Assert.Equal(0, mask.transform.GetSiblingIndex());

        var s2 = Open("S2");
        // While its open animation runs a click does nothing.
        ClickMask(s2);
        Settle();
        Assert.True(s2.gameObject.activeInHierarchy);
        // Lets the open animation run out, after which the same click is accepted.
        Frame(0.31);
        ClickMask(s2);
        Settle();
        Frame(0.31);
        // Closing hides the view's holder, and the module stays current because S1 is still open.
        Assert.False(s2.transform.parent!.gameObject.activeSelf);
        Assert.Equal("M", Manager.CurrentModule!.ModuleName);

        // The only view's mask returns the module by one step.
        Frame(0.31);
        Assert.Equal("M", Manager.CurrentModule!.ModuleName);
        ClickMask(s1);
        Settle();
        // 1.5 seconds in small steps, leaving time for the module change and its animations.
        Frames(30, 0.05);
        Assert.Equal("Main", Manager.CurrentModule!.ModuleName);
        Assert.Empty(Stack);
    }

    [Fact]
    public void AScriptsOwnMaskClickComesFirstAndAKindChangeReplacesTheMask()
    {
        // The handler only writes a note, so the note alone shows that the script was asked.
        View("Solo", """function OnMaskClick() note("Solo:mask") end""");
        ModuleScript("Main", """function AssetNames(p) return { "Solo" } end""");
        BootOverlays();
        Do("mm = ModuleManager.instance mm:ResetMainModule('Main')");
        Do("m = mm.CurrentModule v = m:OpenView('Solo', '')");
        Frame(0.31);
        var view = Module("Main")!.CheckView("Solo")!;
        Lua("v.Shadow = ShadowType.Collider");
        var blocker = view.shadow!;
        Assert.Equal(ShadowManager.ConsiderAsset, blocker.name);
        // Setting the same kind again keeps the existing mask object.
        Lua("v.Shadow = ShadowType.Collider");
        Assert.Same(blocker, view.shadow);
        Lua("v.Shadow = ShadowType.None");
        Frame();
        Assert.False(blocker.IsAlive);
        // None still leaves an object from the same asset behind the view, but a new one, as the
        // old is destroyed.
        Assert.Equal(ShadowManager.ConsiderAsset, view.shadow!.name);
        // Drops earlier notes, so the comparison sees only what the click wrote.
        TakeNotes();
        ClickMask(view);
        Assert.Equal(["Solo:mask"], TakeNotes());
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void TheSharedMaskMovesToLiveTargetsOnlyAndIsForgottenOnceRecycled()
    {
        BootOverlays();
        var parent = new SceneObject("layer", rect: true).transform;
        Transform Window(string n)
        {
            var w = new SceneObject(n, rect: true).transform;
            w.SetParent(parent, false);
            return w;
        }
        var a = Window("a");
        var b = Window("b");
        var c = Window("c");
        var shadows = ShadowManager.instance;
        int clicks = 0;
        Lua("ShadowManager.instance:ShowShadow(SceneObject.Find('layer/a').transform, nil)");
        shadows.ShowShadow(b, null);
        shadows.ShowShadow(c, () => clicks++);
        var mask = shadows.shadowView!;
        // The mask is placed directly before its newest target, so it covers a and b but not c.
        Assert.Equal(["a", "b", "ShadowView", "c"], parent.Children.Select(t => t.gameObject.name));
        mask.shadowBtn!.onClick!(mask.gameObject);
        Assert.Equal(1, clicks);

        // b is gone: the mask skips it and stands behind a, with no click action.
        EngineObject.DestroyImmediate(b.gameObject);
        // Takes c off. With b destroyed, the next live target is a, and the mask moves in front of
        // it in sibling order while c stays in the layer.
        shadows.CloseShadow();
        Assert.True(mask.gameObject.activeSelf);
        Assert.Equal(["ShadowView", "a", "c"], parent.Children.Select(t => t.gameObject.name));
        Assert.Null(mask.shadowBtn!.onClick);

        // No target is left, so the mask goes back to the cache: the reference is cleared, the
        // depth is 0 and one pooled copy is counted.
        shadows.CloseShadow();
        Assert.Null(shadows.shadowView);
        Assert.Equal(0, shadows.Depth);
        Assert.Equal(1, ObjectCache.instance.PooledCount(ShadowManager.ShadowAsset));

        // The next mask is taken anew from the cache and serves its own target.
        shadows.ShowShadow(c, null);
        Assert.NotNull(shadows.shadowView);
        Assert.Equal(c.GetSiblingIndex() - 1, shadows.shadowView!.transform.GetSiblingIndex());

        // A blocker made this way is separate from the shared mask and stands directly before its
        // own target; m_show switches its object off.
        var blocker = shadows.CreateConsider(a)!;
        Assert.Equal(a.GetSiblingIndex() - 1, blocker.transform.GetSiblingIndex());
        blocker.m_show = false;
        Assert.False(blocker.gameObject.activeSelf);
        Assert.Empty(Logs.Errors);
    }
}
