/*
 * Checks the tutorial overlay by showing hints on real scene controls and reading back its layout,
 * or by sending it scripted pointer input. A test starts with BootOverlay, which builds the
 * overlay and points its three callbacks at counters. It then places controls with Target and
 * shows a hint, either through Show or by calling ShowHint itself when the clock must stay at the
 * start of an animation. After that it compares sizes, positions and active flags, or taps and
 * drags and compares the counters.
 */
using System.Numerics;
using Client.Library;
using Client.Library.Guide;
using Engine;

namespace Client.Tests.Guide;

/// <summary>The overlay made from the sample's "GuideChat": tap area, bubbles, hole, drag hint and taps, through real pointers.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class GuideViewTests : GuideTest
{
    /// <summary>
    /// Raised only by the callbacks set in BootOverlay. xUnit builds a new instance for each test
    /// case, so they start at zero and add up within one test.
    /// </summary>
    private int maskClicks, buttonClicks, dragEnds;

    /// <summary>
    /// The script and the one-row table are in place before BootGuide runs the tutorial's Init. The
    /// callbacks come after it, because Overlay is null until BootGuide has waited for the view.
    /// </summary>
    private void BootOverlay()
    {
        ModuleScript("M");
        GuideTable(Row(1, 1, 1, 1, "HomeView"));
        BootGuide();
        Overlay.OnMaskClickAction = () => maskClicks++;
        Overlay.OnButtonClickAction = () => buttonClicks++;
        Overlay.OnDragEndAction = () => dragEnds++;
        Frame(1);
    }

    /// <summary>A control on the game's canvas at a world position.</summary>
    private SceneObject Target(float x, float y, float w, float h, bool drag = false)
    {
        var obj = new SceneObject("target", rect: true);
        obj.transform.SetParent(Manager.Parent!, false);
        var rect = obj.EnsureRectTransform();
        rect.sizeDelta = new Vector2(w, h);
        // Set after parenting, since this is a world position and SetParent with false keeps only
        // the local one. World (0, 0) is pixel (320, 568) for ScreenOf.
        rect.position = new Vector3(x, y, 0);
        if (drag) obj.AddComponent<TestDrag>();
        return obj;
    }

    /// <summary>
    /// Steps two frames before returning, so callers read the overlay after it has updated. Tests
    /// that look at the first moment of an animation use ShowHint with Frame(0) instead.
    /// </summary>
    private void Show(GuideAnimationType anim, GuideCharPosType pos, string text, int shadow, SceneObject? target = null, SceneObject? target2 = null)
    {
        Overlay.ShowHint(anim, pos, text, shadow, target, target2);
        Frame();
        Frame();
    }

    /// <summary>
    /// Each side is raised to 100 on its own: 40 x 30 becomes 100 x 100, 240 x 80 becomes 240 x
    /// 100, and 300 x 140 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(40, 30, 100, 100)]
    [InlineData(240, 80, 240, 100)]
    [InlineData(300, 140, 300, 140)]
    public void The_tap_area_covers_the_target_and_is_at_least_100_a_side(float w, float h, float areaW, float areaH)
    {
        BootOverlay();
        var target = Target(50, -120, w, h);
        Show(GuideAnimationType.None, GuideCharPosType.None, "", 1, target);
        Assert.Equal(new Vector2(areaW, areaH), Overlay.buttonRect!.sizeDelta);
        Assert.Equal(target.transform.position, Overlay.hand!.transform.position);
        Assert.True(Overlay.shadow!.activeSelf);
        Assert.False(Overlay.dragHand!.activeInHierarchy);
    }

    /// <summary>
    /// A fixed height makes the expected bubble size an exact number that doesn't depend on font
    /// measuring.
    /// </summary>
    private sealed class MeasuredText : Text
    {
        public override float preferredHeight => 86;
    }

    [Fact]
    public void A_side_bubble_grows_with_its_text_and_a_bottom_bubble_keeps_its_size()
    {
        BootOverlay();
        var measured = Overlay.leftTxt!.gameObject;
        // The old text is removed at once, so the object doesn't hold two texts when the measured
        // one is added. The overlay's field must point to the new one before the hint is shown.
        EngineObject.DestroyImmediate(Overlay.leftTxt);
        Overlay.leftTxt = measured.AddComponent<MeasuredText>();
        Show(GuideAnimationType.Stand, GuideCharPosType.Left, "Tap the shop", 0);
        // 86 of text plus 40 of padding.
        Assert.Equal(126, Overlay.leftBg!.rectTransform.sizeDelta.Y);
        Assert.Equal("Tap the shop", Overlay.leftTxt.text);
        Assert.True(Overlay.left!.activeSelf && Overlay.leftPerson!.gameObject.activeSelf);
        Assert.False(Overlay.right!.activeSelf || Overlay.rightPerson!.gameObject.activeSelf);

        Show(GuideAnimationType.None, GuideCharPosType.Right, "one\ntwo\nthree", 0);
        Assert.Equal(Overlay.rightTxt!.preferredHeight + 40, Overlay.rightBg!.rectTransform.sizeDelta.Y);
        // Makes sure the real text was measured, as a height of zero would also satisfy the sum
        // above.
        Assert.True(Overlay.rightTxt.preferredHeight > 40);

        // Read before the hint is shown, so the five lines of text would reveal any growth.
        var authored = Overlay.leftBottomBg!.rectTransform.sizeDelta;
        Show(GuideAnimationType.None, GuideCharPosType.LeftBottom, "one\ntwo\nthree\nfour\nfive", 0);
        Assert.Equal(authored, Overlay.leftBottomBg.rectTransform.sizeDelta);
        Assert.True(Overlay.bottomLeft!.activeSelf && Overlay.leftPerson!.gameObject.activeSelf);
        Assert.False(Overlay.left!.activeSelf);
    }

    [Fact]
    public void The_hole_sets_the_inner_edges_of_the_four_panels()
    {
        BootOverlay();
        Overlay.hole!.sizeDelta = new Vector2(200, 100);
        // The hole is 200 x 100 around (100, 50), so it spans 0 to 200 across and 0 to 100 up.
        // Those four edges are the offsets expected below, and the side panels also follow its
        // centre height of 50.
        var world = Overlay.shadow!.transform.position + new Vector3(100, 50, 0);
        Overlay.setHolePos(world);
        Assert.Equal(new Vector3(100, 50, 0), Overlay.hole.localPosition);
        Assert.Equal(0, Overlay.leftShadow!.offsetMax.X, 3);
        Assert.Equal(50, Overlay.leftShadow.localPosition.Y, 3);
        Assert.Equal(200, Overlay.rightShadow!.offsetMin.X, 3);
        Assert.Equal(50, Overlay.rightShadow.localPosition.Y, 3);
        Assert.Equal(100, Overlay.topShadow!.offsetMin.Y, 3);
        Assert.Equal(0, Overlay.bottomShadow!.offsetMax.Y, 3);
    }

    /// <summary>
    /// The proxies take the source's size, even below 100 a side, but a source with a zero side
    /// gives 100 x 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 60, 40, 0, 300, MoveDirect.Up, 60, 40)]
    [InlineData(200, 0, 60, 40, 0, 0, MoveDirect.Left, 60, 40)]
    [InlineData(0, 0, 0, 50, 0, -300, MoveDirect.Down, 100, 100)]
    public void A_drag_hint_travels_from_source_to_destination_and_starts_over(float x0, float y0, float w, float h, float x1, float y1, MoveDirect direction, float proxyW, float proxyH)
    {
        BootOverlay();
        var from = Target(x0, y0, w, h, drag: true);
        var to = Target(x1, y1, 80, 80, drag: true);
        Overlay.ShowHint(GuideAnimationType.None, GuideCharPosType.None, "", 0, from, to);
        // Zero-length frames update the overlay while the hand's trip has not yet advanced.
        Frame(0);
        Frame(0);
        Assert.Equal(direction, Overlay.Direction);
        Assert.Equal(new Vector2(proxyW, proxyH), Overlay.drag!.EnsureRectTransform().sizeDelta);
        // The destination's proxy also has the source's size, not the destination's own 80 x 80.
        Assert.Equal(new Vector2(proxyW, proxyH), Overlay.endTestDrag!.gameObject.EnsureRectTransform().sizeDelta);
        Assert.Equal(from.transform.position, Overlay.drag.transform.position);
        Assert.Equal(to.transform.position, Overlay.endTestDrag.transform.position);
        Assert.False(Overlay.button!.gameObject.activeSelf);
        var hand = Overlay.dragHand!.transform;
        // Half a second brings the hand to the middle, so a trip takes about one second.
        Frames(30, 1.0 / 60);
        var half = from.transform.position + (to.transform.position - from.transform.position) * 0.5f;
        Assert.True(Vector3.Distance(half, hand.position) < 8, $"half way at {hand.position}");
        // Now about 1.17 seconds in, past the end of the first trip, so the hand must be back in
        // the half nearer the source.
        Frames(40, 1.0 / 60);
        Assert.True(Vector3.Distance(from.transform.position, hand.position) < Vector3.Distance(half, from.transform.position), $"started over at {hand.position}");
        Overlay.HideGuide();
        Frame();
        Assert.False(Overlay.dragHand.activeInHierarchy);
    }

    [Fact]
    public void Drags_on_the_proxies_reach_the_real_controls_and_end_the_step()
    {
        BootOverlay();
        var from = Target(0, 0, 80, 80, drag: true);
        var to = Target(0, 300, 80, 80, drag: true);
        var seen = new List<string>();
        // The comparison proves that the sender is the real control and not the proxy under the
        // pointer.
        from.GetComponent<TestDrag>()!.m_onBeginDrag = s => seen.Add("begin:" + (s == from));
        from.GetComponent<TestDrag>()!.m_onEndDrag = s => seen.Add("end:" + (s == from));
        to.GetComponent<TestDrag>()!.m_onDrop = s => seen.Add("drop:" + (s == to));
        Show(GuideAnimationType.None, GuideCharPosType.None, "", 0, from, to);
        var start = ScreenOf(from);
        var end = ScreenOf(to);
        Input.Move(start);
        Frame();
        Input.Press(start);
        Frame();
        // Ten moves of 30 pixels, one per frame, carry the pointer from (320, 568) to (320, 868).
        for (int i = 1; i <= 10; i++)
        {
            Input.Move(Vector2.Lerp(start, end, i / 10f));
            Frame();
        }
        Input.Release(end);
        Frame();
        // The drop on the destination comes before the end of the drag on the source.
        Assert.Equal(["begin:True", "drop:True", "end:True"], seen);
        Assert.Equal(1, dragEnds);
    }

    [Fact]
    public void The_mask_reports_a_tap_only_while_no_tap_area_is_shown()
    {
        BootOverlay();
        Show(GuideAnimationType.None, GuideCharPosType.Left, "hello", 0);
        Tap(Corner);
        Assert.Equal(1, maskClicks);

        var target = Target(0, -200, 120, 60);
        Show(GuideAnimationType.None, GuideCharPosType.Left, "press", 1, target);
        Tap(Corner);
        Assert.Equal(1, maskClicks);
        Tap(ScreenOf(target));
        Assert.Equal((1, 1), (maskClicks, buttonClicks));

        // StopGuide also switches the mask off, so the next corner tap reaches no callback.
        Overlay.StopGuide();
        Tap(Corner);
        Assert.Equal(1, maskClicks);
        Assert.False(Overlay.mask!.gameObject.activeSelf);
    }

    [Fact]
    public void Taps_during_born_are_ignored_and_hiding_ends_the_entry()
    {
        BootOverlay();
        var target = Target(0, -200, 120, 60);
        Overlay.ShowHint(GuideAnimationType.Born, GuideCharPosType.Right, "born", 0, target);
        Frame(0);
        Assert.True(Overlay.isShowing);
        Assert.False(Overlay.rightTxt!.gameObject.activeSelf);
        // Each tap moves the clock 0.55 seconds, so the entry has to swallow both over 1.1
        // seconds.
        Tap(ScreenOf(target));
        Tap(Corner);
        Assert.Equal((0, 0), (maskClicks, buttonClicks));
        Frames(120);
        Assert.False(Overlay.isShowing);
        Assert.True(Overlay.rightTxt.gameObject.activeSelf && Overlay.rightBg!.gameObject.activeSelf);
        Tap(ScreenOf(target));
        Assert.Equal(1, buttonClicks);

        Overlay.ShowHint(GuideAnimationType.Born, GuideCharPosType.Left, "again", 0, target);
        Frame(0);
        Assert.True(Overlay.isShowing);
        // Hidden in mid-entry; the frames after it would show the bubble or hand if the entry
        // still ran to its end.
        Overlay.HideGuide();
        Frames(120);
        Assert.False(Overlay.isShowing);
        Assert.False(Overlay.left!.activeSelf || Overlay.hand!.activeSelf);
        // Unlike StopGuide, HideGuide leaves the mask active.
        Assert.True(Overlay.mask!.gameObject.activeSelf);
    }
}
