/*
 * Tests cloning of live objects: which fields are copied, which references are redirected to the
 * copy, and when the copied components wake. Build makes a small tree whose root panel holds
 * references to itself, to its child, to an object outside and to a shared asset, so one clone
 * shows each of these cases. Panels report to a static list as they awake, so tests that read it
 * empty it after building. The other tests cover placement, inactive and destroyed originals, and
 * user interface graphics.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class CloneTests : WorldTest
{
    /// <summary>
    /// The list is static and outlives a test, while the test class is constructed anew for each
    /// one.
    /// </summary>
    public CloneTests() => Panel.Awakened.Clear();

    /// <summary>
    /// Keeps the originals at hand, so that a copy can be compared with them by identity.
    /// </summary>
    private sealed record Live(SceneObject Root, Panel RootPanel, SceneObject Child, Panel ChildPanel, SceneObject Outside, TextAsset Asset);

    private static Live Build()
    {
        var outside = new SceneObject("outside");
        var asset = new TextAsset("a", "x");
        var root = new SceneObject("root", rect: true) { tag = "Ui", layer = 3 };
        root.rectTransform!.anchorMin = new Vector2(0.1f, 0.2f);
        root.rectTransform.sizeDelta = new Vector2(30, 40);
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var rp = root.AddComponent<Panel>();
        var cp = child.AddComponent<Panel>();
        rp.count = 7;
        // The two panels point at each other, so neither can be finished before the other's copy
        // exists; a clone that fills references in a single pass would miss one.
        rp.partner = cp;
        // Lies outside the root's subtree, so a clone must keep pointing at this same object.
        rp.target = outside;
        rp.targetRect = root.rectTransform;
        rp.panels = [rp, cp];
        rp.inner = new Inner { count = 3, label = "in" };
        rp.numbers = [1, 2];
        rp.text = asset;
        rp.tint = new Tint(1, 0.5f, 0, 1);
        rp.Hidden = 2.5f;
        // Set to a value other than the default, like derived and onClick below, so that a wrongly
        // copied field would show.
        rp.notSaved = 9;
        rp.caption = "cap";
        rp.derived = 4;
        rp.onClick = () => { };
        cp.count = 9;
        cp.partner = rp;
        cp.enabled = false;
        // Deactivated before its panel is added, so that the panel does not awake here.
        var asleep = new SceneObject("asleep");
        asleep.transform.SetParent(root.transform, false);
        asleep.SetActive(false);
        asleep.AddComponent<Panel>().count = 1;
        return new Live(root, rp, child, cp, outside, asset);
    }

    [Fact]
    public void CloneCopiesSavedFieldsAndRemapsReferencesInsideTheSubtree()
    {
        var live = Build();
        // Building has woken the original panels, so the list is emptied to leave just the clone's
        // entries. Those asserted below match name, own count and partner's count: the root reads
        // 7:9 and the child 9:7, which requires the references to be in place before Awake.
        Panel.Awakened.Clear();
        var parent = new SceneObject("parent", rect: true);
        var copy = EngineObject.Instantiate(live.Root, parent.transform, worldPositionStays: false);

        Assert.Equal("root(Clone)", copy.name);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(("Ui", 3), (copy.tag, copy.layer));
        Assert.Equal((new Vector2(0.1f, 0.2f), new Vector2(30, 40)), (copy.rectTransform!.anchorMin, copy.rectTransform.sizeDelta));
        // Only the cloned root gets the name suffix; the child is still found under its old name.
        var child = copy.transform.Find("child")!;
        Assert.Equal(new Vector3(1, 2, 3), child.localPosition);

        var rp = copy.GetComponent<Panel>()!;
        var cp = child.GetComponent<Panel>()!;
        Assert.NotSame(live.RootPanel, rp);
        Assert.Equal((7, 2.5f, new Tint(1, 0.5f, 0, 1)), (rp.count, rp.Hidden, rp.tint));
        Assert.Same(cp, rp.partner);
        Assert.Same(rp, cp.partner);
        Assert.Same(copy.rectTransform, rp.targetRect);
        Assert.Equal([rp, cp], rp.panels);
        Assert.Same(live.Outside, rp.target);
        Assert.Same(live.Asset, rp.text);
        Assert.False(cp.enabled);
        // Unsaved fields fall back to their defaults: 9 and 4 become 0, and the delegate becomes
        // null.
        Assert.Equal((0, 0, null), (rp.notSaved, rp.derived, (object?)rp.onClick));
        Assert.Equal("cap", rp.caption);

        // Mutable saved data is copied, not shared.
        Assert.NotSame(live.RootPanel.inner, rp.inner);
        Assert.Equal((3, "in"), (rp.inner.count, rp.inner.label));
        // Growing the copy's list must leave the original at two entries.
        rp.numbers.Add(3);
        Assert.Equal([1, 2], live.RootPanel.numbers);

        // Awake saw finished fields; the inactive object stays asleep.
        Assert.Equal(["root(Clone):7:9", "child:9:7"], Panel.Awakened);
        Assert.False(copy.transform.Find("asleep")!.gameObject.activeSelf);
    }

    [Fact]
    public void CloneKeepsWorldPlacementWhenAsked()
    {
        var original = new SceneObject("o");
        original.transform.localPosition = new Vector3(4, 5, 0);
        var parent = new SceneObject("p");
        parent.transform.localPosition = new Vector3(1, 1, 0);

        // Keeping the world position leaves the copy at (4, 5, 0); keeping the local one adds the
        // parent's offset, (4 + 1, 5 + 1, 0) = (5, 6, 0).
        Assert.Equal(new Vector3(4, 5, 0), EngineObject.Instantiate(original, parent.transform, true).transform.position);
        Assert.Equal(new Vector3(5, 6, 0), EngineObject.Instantiate(original, parent.transform, false).transform.position);
    }

    [Fact]
    public void CloneOfAnInactiveOriginalIsInactiveAndOfAComponentGivesItsCopy()
    {
        var live = Build();
        live.Root.SetActive(false);
        Panel.Awakened.Clear();
        var copy = EngineObject.Instantiate(live.Root);
        Assert.False(copy.activeSelf);
        Assert.Empty(Panel.Awakened);

        // Cloning a component copies the object it sits on and returns the matching component of
        // the copy.
        var childCopy = EngineObject.Instantiate(live.ChildPanel);
        Assert.Equal("child(Clone)", childCopy.gameObject.name);
        Assert.Same(live.RootPanel, childCopy.partner); // outside the copied subtree: kept
    }

    [Fact]
    public void DestroyedOriginalIsRefused()
    {
        var o = new SceneObject("o");
        // Immediate destruction needs no frame, so the very next call already sees a dead object.
        EngineObject.DestroyImmediate(o);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(o));
    }

    [Fact]
    public void CloneOfAScreenKeepsItsGraphics()
    {
        var canvas = UI.Ui.Root("Canvas");
        var panel = UI.Ui.Image("panel", canvas.transform, new Color(0.2f, 0.4f, 0.6f, 1));
        var label = UI.Ui.Child("label", panel.transform).AddComponent<Text>();
        label.text = "正在加载… Loading";
        label.fontSize = 30;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;

        var copy = EngineObject.Instantiate(panel.gameObject, canvas.transform, false);
        var img = copy.GetComponent<Image>()!;
        var text = copy.transform.Find("label")!.GetComponent<Text>()!;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1), img.color);
        Assert.Equal(("正在加载… Loading", 30, TextAnchor.MiddleCenter, false), (text.text, text.fontSize, text.alignment, text.raycastTarget));
        // The copy hangs under the same canvas, so its label must find that canvas through its new
        // parents.
        Assert.Same(canvas, text.canvas);
        Assert.Empty(Logs.Errors);
    }
}
