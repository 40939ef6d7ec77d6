/*
 * Checks canvas scaling, anchored layout, draw order, raycasts, group alpha, mask clipping and the
 * frame loop without a renderer. Each test builds a small hierarchy with the Ui helpers, then runs
 * a Frame, builds a CanvasDrawList or calls EventSystem.RaycastAll, and compares the outcome with
 * numbers worked out by hand. Scene supplies one shared hierarchy: one test asserts its draw order
 * and another peels it from the front with raycasts, so a change to Scene touches both. Screen
 * size is static state and has to be set before the Frame that should use it.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class CanvasTests : WorldTest
{
    /// <summary>
    /// The smaller ratio keeps the canvas at least 640 by 1136 units, and the other axis gets the
    /// surplus. For 1080 x 2340 the ratios are 1.6875 and 2.0599, so the scale is 1.6875 and the
    /// height grows to 2340 / 1.6875 = 1386.667.
    /// </summary>
    [Theory]
    // screen size -> scale factor and canvas rect size (Expand: scale = min(w/640, h/1136))
    [InlineData(640, 1136, 1.0, 640, 1136)]
    [InlineData(1280, 2272, 2.0, 640, 1136)]
    [InlineData(320, 568, 0.5, 640, 1136)]
    [InlineData(1080, 1920, 1.6875, 640, 1137.778)]
    [InlineData(1080, 2340, 1.6875, 640, 1386.667)]
    [InlineData(1536, 2048, 1.802817, 852, 1136)]
    [InlineData(1136, 640, 0.5633803, 2016.4, 1136)]
    public void ExpandFitsTheReferenceInsideTheScreen(int w, int h, double scale, double rectW, double rectH)
    {
        Screen.SetResolution(w, h);
        Ui.MainCamera();
        var canvas = Ui.Root("UIRoot");
        Frame();
        Assert.Equal(scale, canvas.scaleFactor, 4);
        var rt = canvas.gameObject.rectTransform!;
        Assert.Equal(rectW, rt.rect.width, 1);
        Assert.Equal(rectH, rt.rect.height, 1);
        // The canvas covers the screen exactly: its corners land on the screen's corners.
        var bounds = RectTransformUtility.ScreenRect(rt, Camera.main);
        Assert.Equal(0, bounds.xMin, 2);
        Assert.Equal(0, bounds.yMin, 2);
        Assert.Equal(w, bounds.xMax, 2);
        Assert.Equal(h, bounds.yMax, 2);
    }

    /// <summary>
    /// A match of 0 follows the width, 1080 / 640 = 1.6875, and a match of 1 the height, 1920 /
    /// 1136 = 1.690141. Shrink takes the larger ratio whatever the match says: for 1536 x 2048 that
    /// is the width's 2.4, not the height's 1.8028.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1080, 1920, 1.6875)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1080, 1920, 1.690141)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 1f, 1536, 2048, 2.4)]
    public void OtherMatchModesFollowTheirAxis(CanvasScaler.ScreenMatchMode mode, float match, int w, int h, double scale)
    {
        Screen.SetResolution(w, h);
        var canvas = Ui.Root("r");
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        Frame();
        Assert.Equal(scale, canvas.scaleFactor, 4);
    }

    [Fact]
    public void ScreenResizeReflowsOnTheNextFrameAndChildrenFollowAnchors()
    {
        var canvas = Ui.Root("r");
        var bar = Ui.Image("bar", canvas.transform);
        var rt = bar.rectTransform;
        // Anchors on both top corners make the width the parent's plus sizeDelta.X, here 640 + 0.
        // The Y anchors are equal, so sizeDelta.Y is the height itself, and the pivot on the top
        // edge makes the bar hang down from it.
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, 100);
        Frame();
        Assert.Equal(new Vector2(640, 100), rt.rect.size);
        // The next Frame rescales the canvas to 1080 / 640 = 1.6875, which turns the bar's 100
        // units into 168.75 pixels.
        Screen.SetResolution(1080, 2340);
        Frame();
        // Top bar stays glued to the top edge of the taller canvas.
        Assert.Equal(2340, RectTransformUtility.ScreenRect(rt).yMax, 2);
        Assert.Equal(100 * 1.6875, RectTransformUtility.ScreenRect(rt).height, 2);
    }

    /// <summary>
    /// Layers, orders and hierarchy: A and C share UILayer order 0 (A first), B is Default order 10,
    /// A holds an overriding canvas on Default order 5 and a plain nested canvas.
    /// </summary>
    private static (Canvas A, Canvas B, Canvas C, Canvas D, Canvas E) Scene()
    {
        // D has the lowest order, -1, yet draws last because its layer outranks the order; from
        // back to front the layers run Default, UILayer, HintLayer, GuideLayer. The image n1
        // leaves A's sequence since its canvas overrides sorting, while n2 stays between a1 and
        // a2.
        var a = Ui.Root("A", "UILayer", 0);
        Ui.Image("a1", a.transform);
        var over = Ui.Nested("over", a.transform, overrideSorting: true, "Default", 5);
        Ui.Image("n1", over.transform);
        var plain = Ui.Nested("plain", a.transform, overrideSorting: false);
        Ui.Image("n2", plain.transform);
        Ui.Image("a2", a.transform);
        var b = Ui.Root("B", "Default", 10);
        Ui.Image("b1", b.transform);
        var c = Ui.Root("C", "UILayer", 0);
        Ui.Image("c1", c.transform);
        var d = Ui.Root("D", "GuideLayer", -1);
        Ui.Image("d1", d.transform);
        var e = Ui.Root("E", "HintLayer", 0);
        Ui.Image("e1", e.transform);
        return (a, b, c, d, e);
    }

    [Fact]
    public void CanvasesDrawByLayerThenOrderThenHierarchy()
    {
        Scene();
        // An inactive object and a disabled graphic are both left out of the list, and the
        // inactive one reports a depth of -1 instead of a draw position.
        var hidden = Ui.Image("hidden", SceneObject.Find("C")!.transform);
        hidden.gameObject.SetActive(false);
        var off = Ui.Image("off", SceneObject.Find("C")!.transform);
        off.enabled = false;
        var list = new CanvasDrawList();
        list.Build();
        Assert.Equal(["n1", "b1", "a1", "n2", "a2", "c1", "e1", "d1"], Ui.DrawOrder(list));
        Assert.Equal(-1, hidden.depth);

        // Sorting order moves a canvas within its layer; a sibling move reorders ties.
        SceneObject.Find("B")!.GetComponent<Canvas>()!.sortingOrder = 1;
        // Order 1 puts B below the overriding canvas at 5, so b1 now precedes n1. C and A still
        // tie on layer and order, so making C the first sibling draws c1 before a1.
        SceneObject.Find("C")!.transform.SetAsFirstSibling();
        list.Build();
        Assert.Equal(["b1", "n1", "c1", "a1", "n2", "a2", "e1", "d1"], Ui.DrawOrder(list));
    }

    /// <summary>
    /// Each case removes more from the front of the draw order n1, b1, a1, n2, a2, c1, e1, d1, and
    /// the expected name is the last one left that can be hit. The empty string matches no case and
    /// leaves the scene whole.
    /// </summary>
    [Theory]
    [InlineData("", "d1")]
    [InlineData("d1 not a target", "e1")]
    [InlineData("E group lets through", "c1")]
    [InlineData("E group lets through, C group off", "a2")]
    [InlineData("top three gone", "n2")]
    [InlineData("plain canvas has no raycaster", "a1")]
    [InlineData("A inactive", "b1")]
    public void RaycastHitsTheTopmostTarget(string change, string expected)
    {
        var (a, _, c, d, e) = Scene();
        // Both groups are present in each case, so the cases differ only in the flags they clear,
        // not in whether a group exists.
        var ePass = e.gameObject.AddComponent<CanvasGroup>();
        var cPass = c.gameObject.AddComponent<CanvasGroup>();
        switch (change)
        {
            case "d1 not a target":
                d.transform.Find("d1")!.gameObject.GetComponent<Image>()!.raycastTarget = false;
                break;
            case "E group lets through":
                d.gameObject.SetActive(false);
                ePass.blocksRaycasts = false;
                break;
            case "E group lets through, C group off":
                d.gameObject.SetActive(false);
                ePass.blocksRaycasts = false;
                cPass.blocksRaycasts = false;
                break;
            case "top three gone":
                d.gameObject.SetActive(false);
                e.gameObject.SetActive(false);
                c.gameObject.SetActive(false);
                a.transform.Find("a2")!.gameObject.SetActive(false);
                break;
            case "plain canvas has no raycaster":
                foreach (var r in new[] { d, e, c }) r.gameObject.SetActive(false);
                a.transform.Find("a2")!.gameObject.SetActive(false);
                // Image n2 is still drawn and active, but without a raycaster on its own canvas it
                // is passed over and a1 behind it is hit. DestroyImmediate removes the component
                // before the raycast, as no frame runs in between.
                EngineObject.DestroyImmediate(a.transform.Find("plain")!.gameObject.GetComponent<GraphicRaycaster>());
                break;
            case "A inactive":
                // Switching A off takes its nested canvases along, n1 included, so only b1 is
                // left.
                foreach (var r in new[] { d, e, c, a }) r.gameObject.SetActive(false);
                break;
        }
        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(new Vector2(320, 568), hits);
        Assert.Equal(expected, hits.FirstOrDefault().gameObject?.name);
        // Hits come front to back in reverse draw order.
        Assert.Equal(hits.Select(h => h.depth).OrderByDescending(x => x), hits.Select(h => h.depth));
    }

    [Fact]
    public void GroupAlphaMultipliesDownAndMasksClip()
    {
        var root = Ui.Root("r");
        var outer = Ui.Child("outer", root.transform);
        Ui.Stretch(outer);
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Ui.Child("inner", outer.transform);
        Ui.Stretch(inner);
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        Ui.Image("deep", inner.transform);
        var fresh = Ui.Child("fresh", inner.transform);
        Ui.Stretch(fresh);
        // Alpha multiplies down the chain, so "deep" gets 0.5 x 0.5 = 0.25. This group ignores its
        // parents and starts afresh, so "reset" gets 0.8 rather than 0.2.
        var g = fresh.AddComponent<CanvasGroup>();
        g.alpha = 0.8f;
        g.ignoreParentGroups = true;
        Ui.Image("reset", fresh.transform);

        // A 100 x 100 mask at the centre clips a full-screen image below it.
        var mask = Ui.Image("mask", root.transform, size: new Vector2(100, 100));
        mask.gameObject.AddComponent<RectMask2D>();
        Ui.Image("clipped", mask.transform, size: new Vector2(600, 600));

        var list = new CanvasDrawList();
        list.Build();
        // ToDictionary throws on a repeated key, so the drawn graphics here need distinct names.
        var items = list.Items.ToDictionary(i => i.Graphic.name);
        Assert.Equal(0.25f, items["deep"].Alpha, 4);
        Assert.Equal(0.8f, items["reset"].Alpha, 4);
        Assert.True(items["clipped"].Clipped);
        // The mask is centred on (320, 568), so its corner lies 50 below that on both axes, at
        // (270, 518).
        Assert.Equal(new Rect(270, 518, 100, 100), items["clipped"].Clip);

        var hits = new List<RaycastResult>();
        // The image spans x 20 to 620, so x = 520 lies on it, but the mask ends at x = 370. The
        // raycast has to respect the clip, not just the rect.
        EventSystem.RaycastAll(new Vector2(320 + 200, 568), hits); // inside "clipped" but outside the mask
        Assert.DoesNotContain(hits, h => h.gameObject!.name == "clipped");
        hits.Clear();
        // At x = 330 the point is inside both, and the child comes first because it draws over its
        // mask.
        EventSystem.RaycastAll(new Vector2(320 + 10, 568), hits);
        Assert.Equal("clipped", hits[0].gameObject!.name);
    }

    [Fact]
    public void HeadlessLoopRunsCanvasesWithoutARenderer()
    {
        // The test means something only when no renderer is installed, so that is checked first.
        Assert.Null(FrameLoop.Renderer);
        Ui.MainCamera();
        var root = Ui.Root("UIRoot");
        var text = new SceneObject("label", rect: true);
        text.transform.SetParent(root.transform, false);
        var t = text.AddComponent<Text>();
        t.text = "开始游戏 Start";
        var spinner = Ui.Image("spinner", root.transform, Color.red, new Vector2(50, 50));
        var spin = spinner.gameObject.AddComponent<Spin>();
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(30, spin.Updates);
        Assert.Empty(Logs.Errors);
        Assert.Equal(30, Time.frameCount);
    }

    private sealed class Spin : Behaviour
    {
        public int Updates;
        protected internal override void Update()
        {
            Updates++;
            // The angle changes by 10 degrees a frame, so the canvas has a moved child to deal
            // with in each of the 30 frames.
            transform.localEulerAngles = new Vector3(0, 0, Updates * 10);
        }
    }
}
