/*
 * Checks the scene tree: finding objects, loading scenes, rect layout, reparenting and sending
 * messages by method name. The tests build small hierarchies in the shared world and read back
 * identity, liveness or positions. Scene builders are registered under a name and run when that
 * name is loaded, at once outside a frame but at the frame's end when asked from within one.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class SceneTests : WorldTest
{
    [Fact]
    public void FindByNamePathAndTag()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.transform.SetParent(a.transform);
        var c = new SceneObject("c") { tag = "FadeScene" };
        c.transform.SetParent(b.transform);
        Assert.Same(c, SceneObject.Find("a/b/c"));
        Assert.Same(c, SceneObject.Find("/a/b/c"));
        Assert.Same(b, SceneObject.Find("b"));
        Assert.Same(c, SceneObject.FindWithTag("FadeScene"));
        Assert.Same(c.transform, a.transform.Find("b/c"));
        // Switching off b also hides its child c from the global search, although c itself was not
        // switched off.
        b.SetActive(false);
        Assert.Null(SceneObject.Find("c"));
        Assert.Same(c.transform, a.transform.Find("b/c")); // child lookup sees inactive objects
    }

    [Fact]
    public void SceneLoadKeepsOnlySurvivors()
    {
        Scenes.Register("Game", () => new SceneObject("inGame"));
        var keep = new SceneObject("keep");
        // Marks the object as a survivor; the unmarked one beside it is destroyed by the load.
        EngineObject.DontDestroyOnLoad(keep);
        var drop = new SceneObject("drop");
        // No frame is running, so the old scene is already gone and the new one built when this
        // returns.
        Scenes.Load("Game");
        Assert.True(keep.IsAlive);
        Assert.False(drop.IsAlive);
        Assert.NotNull(SceneObject.Find("inGame"));
        Assert.Equal("Game", World.ActiveSceneName);
        // The registry is shared, so the name would otherwise stay for later tests.
        Scenes.Unregister("Game");
    }

    [Fact]
    public void SceneLoadDuringFrameHappensAtItsEnd()
    {
        Scenes.Register("Next", () => new SceneObject("next"));
        var loader = new SceneObject("loader").AddComponent<LoadOnStart>();
        // The frame runs Start, which asks for the load, and swaps the scene only after that.
        Frame();
        Assert.False(loader.IsAlive);
        Assert.NotNull(SceneObject.Find("next"));
        Scenes.Unregister("Next");
    }

    private sealed class LoadOnStart : Behaviour
    {
        protected internal override void Start()
        {
            Scenes.Load("Next");
            // The load is put off, so the object asking for it can still finish its own method.
            Assert.True(IsAlive);
        }
    }

    /// <summary>
    /// The parent is 640 x 1136 around its centre, so its lower left corner is (-320, -568). In the
    /// second case an offset of (10, 20) from there gives (-310, -548). With anchors 0 and 1 the
    /// size is added to the parent's: 640 - 40 = 600 and 1136 - 36 = 1100.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta -> rect size, local position
    [InlineData(0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 100, 50, 0, 0)]
    [InlineData(0f, 0f, 0f, 10, 20, 100, 50, 100, 50, -310, -548)]
    [InlineData(0f, 1f, 0.5f, 0, 0, 0, 0, 640, 1136, 0, 0)]
    [InlineData(0f, 1f, 0.5f, 0, 0, -40, -36, 600, 1100, 0, 0)]
    [InlineData(1f, 1f, 1f, -5, -5, 20, 20, 20, 20, 315, 563)]
    public void RectMathFollowsAnchorsAndPivot(float aMin, float aMax, float pivot, float px, float py,
        float sx, float sy, float w, float h, float lx, float ly)
    {
        var canvas = new SceneObject("canvas", rect: true).rectTransform!;
        canvas.sizeDelta = new Vector2(640, 1136);
        var child = new SceneObject("child", rect: true).rectTransform!;
        child.SetParent(canvas, false);
        child.anchorMin = new Vector2(aMin);
        child.anchorMax = new Vector2(aMax);
        child.pivot = new Vector2(pivot);
        child.anchoredPosition = new Vector2(px, py);
        child.sizeDelta = new Vector2(sx, sy);
        Assert.Equal(new Vector2(w, h), child.rect.size);
        Assert.Equal(new Vector3(lx, ly, 0), child.localPosition);
        // The link works both ways: moving the local position by one moves the anchored position
        // by one.
        child.localPosition = new Vector3(lx + 1, ly, 0);
        Assert.Equal(px + 1, child.anchoredPosition.X);
    }

    [Fact]
    public void ReparentingKeepsWorldPlacementWhenAsked()
    {
        var a = new SceneObject("a");
        a.transform.localPosition = new Vector3(100, 0, 0);
        a.transform.localScale = new Vector3(2, 2, 1);
        var b = new SceneObject("b");
        b.transform.localPosition = new Vector3(50, 10, 0);
        // Keeping the world position means undoing the parent's offset and scale: (50 - 100) / 2 =
        // -25 and 10 / 2 = 5.
        b.transform.SetParent(a.transform, worldPositionStays: true);
        Assert.Equal(new Vector3(50, 10, 0), b.transform.position);
        Assert.Equal(new Vector3(-25, 5, 0), b.transform.localPosition);
        var c = new SceneObject("c");
        c.transform.localPosition = new Vector3(1, 1, 0);
        // Here the local position is kept, so the world position moves: 100 + 2 * 1 = 102 and 2 *
        // 1 = 2.
        c.transform.SetParent(a.transform, worldPositionStays: false);
        Assert.Equal(new Vector3(102, 2, 0), c.transform.position);
    }

    /// <summary>
    /// Hit has two overloads under one name, so the recorded text tells which of them was called.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = [];
        public void Hit() => Got.Add("none");
        public void Hit(string text) => Got.Add(text);
        public void Count(int n) => Got.Add("n" + n);
    }

    [Fact]
    public void SendMessagePicksTheFormThatFitsTheValue()
    {
        var r = new SceneObject("r").AddComponent<Receiver>();
        r.SendMessage("Hit", "a");
        r.SendMessage("Hit");
        r.SendMessage("Count", 3);
        // No method has this name; the call passes without an exception and adds nothing to the
        // list.
        r.SendMessage("Missing", 1);
        Assert.Equal(["a", "none", "n3"], r.Got);
    }
}
