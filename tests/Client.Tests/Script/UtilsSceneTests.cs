/*
 * Drives the scene, task and message helpers of Utils on live scene objects. Tests of the scene
 * graph act on a small tree or a few objects and read the state back at once, while destruction,
 * interpolation and waiting only progress as the test steps frames with a chosen length. Receiver
 * records the calls that reach it, and Host exists just to own tasks. Log lines serve as the
 * result wherever a helper reports instead of returning something.
 */
using System.Numerics;
using Client.Library;
using Client.Library.Binding;
using Engine;

namespace Client.Tests.Script;

/// <summary>Scene-graph helpers, frame-stepped tasks and the odd controls, on a real world.</summary>
public sealed class UtilsSceneTests : LoopTest
{
    private sealed class Host : Behaviour { }

    /// <summary>
    /// The methods differ in visibility, static or instance, and the LuaCallable mark, so each
    /// refusal by Send can be tied to one trait. Got keeps the arguments in call order.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<object?> Got = [];
        [LuaCallable] public void DoSomething(float x) => Got.Add(x);
        [LuaCallable] public void Other(string s) => Got.Add(s);
        public void Unmarked(string s) => Got.Add(s);
        private void Hidden(object x) => Got.Add("hidden");
        public static void Shared(object x) { }
        /// <summary>
        /// Carries no LuaCallable mark, yet Utils.LoadScene reaches it; the mark matters to Send.
        /// </summary>
        public void LoadScene(object?[] pair) => Got.Add(pair);
        public void Noise() => Got.Add(Hidden2());
        private static string Hidden2() => "";
    }

    /// <summary>root(a(a1, a2 inactive), b)</summary>
    private static (SceneObject root, SceneObject a, SceneObject a1, SceneObject a2, SceneObject b) Tree()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var a1 = new SceneObject("a1");
        var a2 = new SceneObject("a2");
        var b = new SceneObject("b");
        a.transform.SetParent(root.transform);
        a1.transform.SetParent(a.transform);
        a2.transform.SetParent(a.transform);
        b.transform.SetParent(root.transform);
        a2.SetActive(false);
        return (root, a, a1, a2, b);
    }

    [Fact]
    public void FindAndTraverseWalkDepthFirstInChildOrderInactiveIncluded()
    {
        var (root, _, _, a2, b) = Tree();
        var order = new List<string>();
        // The cast names the Action form, which visits the whole tree; the Func form further down
        // stops at the first true.
        Utils.Traverse(root.transform, (Action<Transform>)(t => order.Add(t.gameObject.name)));
        Assert.Equal(new[] { "root", "a", "a1", "a2", "b" }, order);
        Assert.Same(a2.transform, Utils.Find(root.transform, "a2"));
        Assert.Same(b.transform, Utils.Find(root.transform, n => n.StartsWith('b')));
        Assert.Null(Utils.Find(root.transform, "zz"));
        var visited = new List<string>();
        // True means that the callback stopped the walk: a1 is third in order, so a2 and b are not
        // visited.
        Assert.True(Utils.Traverse(root.transform, t => { visited.Add(t.gameObject.name); return t.gameObject.name == "a1"; }));
        Assert.Equal(new[] { "root", "a", "a1" }, visited);
        // The callback would answer true on any visit, so false shows that a null root is not
        // visited.
        Assert.False(Utils.Traverse(null!, (Func<Transform, bool>)(_ => true)));
        Assert.Same(root.transform, Utils.FindRoot(a2.transform));
    }

    [Fact]
    public void SetActiveWakesInactiveChildrenButDoesNotEnterActiveOnes()
    {
        var (root, a, a1, a2, _) = Tree();
        var deep = new SceneObject("deep");
        deep.transform.SetParent(a1.transform);
        deep.SetActive(false);
        a.SetActive(false);
        // The walk wakes a, then a2, which was off. It halts at a1, whose own flag was already on,
        // so deep stays off.
        Utils.SetActive(a, true);
        Assert.True(a.activeSelf && a2.activeSelf);
        Assert.False(deep.activeSelf); // a1 was already active: not entered
        // This one works upward: it is called on a1, and root two levels above is switched off.
        Utils.SetActiveHierarchy(a1, false);
        Assert.False(root.activeSelf);
        Utils.SetChildrenActive(root, false);
        Assert.False(a.activeSelf);
        Utils.SetActiveSelf(a, true);
        Assert.True(a.activeSelf);
    }

    [Fact]
    public void LayersGoToTheWholeSubtreeOrOnlyBelow()
    {
        var (root, a, a1, _, b) = Tree();
        // Root keeps layer 0 here, whereas SetLayer below includes the object it is given.
        Utils.SetChildLayer(root, 5);
        Assert.Equal((0, 5, 5, 5), (root.layer, a.layer, a1.layer, b.layer));
        Utils.SetLayer(root, 40 % 32);
        Assert.Equal((8, 8), (root.layer, a1.layer));
    }

    [Fact]
    public void CameraForALayerIsTheFirstEnabledActiveOneThatDrawsIt()
    {
        // Bit n of the mask stands for layer n, so -1 draws all 32 layers.
        Camera Cam(string name, int mask)
        {
            var c = new SceneObject(name).AddComponent<Camera>();
            c.cullingMask = mask;
            return c;
        }
        // This camera and the next draw every layer and are created first, so they would win if
        // the enabled and active states were ignored.
        var off = Cam("off", -1);
        off.enabled = false;
        var hidden = Cam("hidden", -1);
        hidden.gameObject.SetActive(false);
        var ui = Cam("ui", 1 << 5);
        var world = Cam("world", 1 | (1 << 31));
        Assert.Same(ui, Utils.FindCameraForLayer(5));
        // Layers wrap at 32: 37 - 32 = 5, the same as C# does with the shift count in 1 << 37.
        Assert.Same(ui, Utils.FindCameraForLayer(37));
        Assert.Same(world, Utils.FindCameraForLayer(0));
        // Bit 31 is the sign bit, so masking with it gives a negative number; a "greater than
        // zero" check would miss this camera.
        Assert.Same(world, Utils.FindCameraForLayer(31));
        Assert.Null(Utils.FindCameraForLayer(6));
    }

    [Fact]
    public void FreeDeactivatesAtOnceAndDestroysAtTheEndOfTheFrame()
    {
        var go = new SceneObject("x");
        // Between this call and the end of the frame the object is inactive but still alive, so
        // code holding it can finish the frame.
        Utils.Free(go);
        Assert.False(go.activeSelf);
        Assert.True(go.IsAlive);
        Frame();
        Assert.False(go.IsAlive);
        SceneObject? held = new("y");
        Utils.FreeAndNull(ref held);
        Assert.Null(held);
        // Null is accepted: the test passes only if this does not throw.
        Utils.Free(null!);
    }

    [Fact]
    public void RelationsPlaceTheChild()
    {
        var parent = new SceneObject("p");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        parent.layer = 3;
        var son = new SceneObject("s");
        son.transform.localPosition = new Vector3(4, 0, 0);
        // Parenting alone would give local x (4 - 10) / 2 = -3 and scale 0.5. Writing the world
        // values over them leaves local 4 and scale 1, which puts the child at world x 10 + 2 * 4
        // = 18.
        Utils.MakeRelation(son.transform, parent.transform);
        // world placement kept by the parenting, then the world values written as local ones
        Assert.Equal(new Vector3(4, 0, 0), son.transform.localPosition);
        Assert.Equal(Vector3.One, son.transform.localScale);

        var direct = new SceneObject("d");
        direct.transform.localPosition = new Vector3(7, 7, 7);
        // Without useTrans the child's own 7, 7, 7 is dropped for a zero position and unit scale,
        // and the parent's layer 3 is taken over.
        Utils.MakeRelation(direct, parent, useTrans: false);
        Assert.Equal((Vector3.Zero, Vector3.One, 3), (direct.transform.localPosition, direct.transform.localScale, direct.layer));
        Assert.Same(parent.transform, direct.transform.parent);

        // The child still hangs under a parent at x 10, so a world position of zero means local x
        // -5; a local zero would leave it at world 10.
        Utils.Zero(son.transform);
        Assert.Equal(Vector3.Zero, son.transform.position);
        Utils.SetScale(son.transform, 1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), son.transform.localScale);
    }

    [Fact]
    public void PrintTransformLogsTheIndentedTree()
    {
        var (root, _, _, _, _) = Tree();
        Utils.PrintTransform(root.transform);
        // Two spaces per level, and a2 is printed although it is inactive.
        Assert.Contains("root\n  a\n    a1\n    a2\n  b\n", Logs.Lines(LogChannel.Plain));
    }

    [Fact]
    public void LoadSceneSendsTheNameAndMessageToTheFader()
    {
        var fader = new SceneObject("fader") { tag = "FadeScene" };
        var r = fader.AddComponent<Receiver>();
        // The fader is found by its tag and gets both values as one array, in the order name,
        // message.
        Utils.LoadScene("Battle", 42);
        var pair = Assert.IsType<object?[]>(Assert.Single(r.Got));
        Assert.Equal(new object?[] { "Battle", 42 }, pair);
        // Removed at once rather than at the end of the frame, so the next call already finds no
        // fader and has to log the missing tag.
        EngineObject.DestroyImmediate(fader);
        Utils.LoadScene("Battle", null);
        Assert.Contains(Logs.Errors, e => e.Contains("FadeScene"));
    }

    [Fact]
    public void SendReachesPublicInstanceOperationsOnly()
    {
        // The optional last argument uses the BindingFlags bits: 21 is Public 16 + Instance 4 +
        // IgnoreCase 1. Adding 32 asks for NonPublic, adding 8 for Static, and 20 leaves out
        // IgnoreCase.
        var r = new SceneObject("r").AddComponent<Receiver>();
        Assert.True(Utils.Send(r, "dosomething", 3));           // any case, an integer for a float
        Assert.True(Utils.Send(r, "Other", "text"));
        Assert.False(Utils.Send(r, "hidden", "x"));              // private
        Assert.False(Utils.Send(r, "hidden", "x", 21 | 32));     // asking for non-public does not help
        Assert.False(Utils.Send(r, "shared", "x", 21 | 8));      // static
        Assert.False(Utils.Send(r, "dosomething", 3, 20));       // letter case counts without IgnoreCase
        Assert.False(Utils.Send(r, "SendMessage", "Hidden"));    // no detour through the engine's message dispatch
        Assert.False(Utils.Send(r, "Other", new object()));      // no operation takes that argument
        Assert.False(Utils.Send(r, "Missing", 1));
        Assert.False(Utils.Send(null, "Other", "x"));
        Assert.False(Utils.Send(r, "unmarked", "x"));            // public, but not offered to scripts
        // The message gives the declared spelling, Unmarked, although the call asked for
        // "unmarked".
        Assert.Contains("Send: Receiver.Unmarked is not callable from scripts", Logs.Errors);
        // Only the two accepted calls arrived, and the integer 3 was converted to a float before
        // the call.
        Assert.Equal(new object?[] { 3f, "text" }, r.Got);
    }

    [Fact]
    public void NLerpCallsItsHandlerOnConsecutiveFramesUpToOne()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var seen = new List<(int frame, float t)>();
        // Four steps make five calls, at 0/4 up to 4/4.
        host.StartTask(Utils.NLerp01(4, t => seen.Add((Engine.Time.frameCount, t))));
        // One frame more than the five calls need, to show that the task ends.
        Frames(6);
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, seen.Select(s => s.t));
        Assert.Equal(Enumerable.Range(0, 5), seen.Select(s => s.frame));
    }

    /// <summary>
    /// Each frame lasts 0.3 seconds. At scale 1 the steps are 0.3 and the value after 0.9 would be
    /// 1.2, so it is forced to 1. Real time gives the same list at scale 0, and scale 0.5 halves
    /// the steps to 0.15.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, new[] { 0f, 0.3f, 0.6f, 0.9f, 1f })]
    [InlineData(true, 0f, new[] { 0f, 0.3f, 0.6f, 0.9f, 1f })]
    [InlineData(false, 0.5f, new[] { 0f, 0.15f, 0.3f, 0.45f, 0.6f, 0.75f, 0.9f, 1f })]
    public void TimeLerpFollowsItsClockAndEndsAtExactlyOne(bool realTime, float scale, float[] expected)
    {
        InternalTime.timeScale = scale;
        var host = new SceneObject("h").AddComponent<Host>();
        var seen = new List<float>();
        int finished = 0;
        host.StartTask(Utils.TimeLerp01(1f, realTime, t => seen.Add(t), true, () => finished++));
        // Twelve frames outlast the longest case of eight values, so a second finish call or an
        // extra value would be caught.
        Frames(12, 0.3);
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 0.0001f);
        // Compared without tolerance, since the forced last value must be exactly 1.
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void TimeLerpWithoutForceStopsShortOfOne()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var seen = new List<float>();
        host.StartTask(Utils.TimeLerp01(1f, false, t => seen.Add(t), false));
        // The fourth frame reaches 0.9; the next would pass 1 and is dropped because force is
        // false.
        Frames(6, 0.3);
        Assert.Equal(0.9f, seen[^1], 0.0001f);
    }

    [Fact]
    public void WaitForCallsBackAfterTheGameTime()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        // Moves the clock before start is read, so the wait must count from the call and not from
        // time zero.
        Frame(0.25);
        float start = Engine.Time.time;
        var at = new List<float>();
        Utils.WaitFor(host, 0.5f, () => at.Add(Engine.Time.time - start));
        // Half a second is due on the second frame; the other two would reveal a repeated
        // callback. Quarters are exact in binary, so the times compare exactly.
        Frames(4, 0.25);
        Assert.Equal(new[] { 0.5f }, at);
    }

    [Fact]
    public void DoWithDrawsAgainstThePossibility()
    {
        int wins = 0, losses = 0;
        for (int i = 0; i < 200; i++) Utils.DoWith(1f, () => wins++);
        Assert.Equal(200, wins);
        wins = 0;
        // About 500 wins are expected; the range leaves 100 either way, over six standard
        // deviations.
        for (int i = 0; i < 1000; i++) Utils.DoWith(0.5f, () => wins++);
        Assert.InRange(wins, 400, 600);
        // A possibility of -1 loses every draw, and each loss runs the second callback.
        for (int i = 0; i < 100; i++) Utils.DoWith(-1f, () => wins += 1000, () => losses++);
        Assert.Equal(100, losses);
    }

    [Fact]
    public void SetTimeScaleAndAlphaGoThroughTheInternalTime()
    {
        Utils.SetTimeScale(0.5f);
        Assert.Equal((0.5f, 0.5f), (InternalTime.timeScale, Engine.Time.timeScale));
        // 0.25 seconds at scale 0.5 give a delta of 0.125. Times 4 that is 0.5; times 100 it is
        // 12.5, clamped to 1, and a negative factor is clamped to 0.
        Frame(0.25);
        Assert.Equal(0.125f * 4, Utils.AlphaBydeltaTime(4));
        Assert.Equal(1f, Utils.AlphaBydeltaTime(100));
        Assert.Equal(0f, Utils.AlphaBydeltaTime(-1));
    }

    [Fact]
    public void AssertLogsOnlyWhenFalse()
    {
        Utils.Assert(true, "fine");
        Utils.Assert(false, "broken");
        Utils.Assert(false);
        // The wording depends on the message: it is appended when given, and a full stop closes
        // the line when it is not.
        Assert.Equal(new[] { "assert failed broken", "assert failed." }, Logs.Errors);
    }

    [Fact]
    public void ProcessOperationsStayInert()
    {
        Utils.ExecuteSync("sh", "-c true");
        Assert.Null(Utils.RunProcessSync("sh", "-c true"));
        Assert.Null(Utils.RunProcessSyncWithResult("sh", "-c true"));
        // One warning per call is the only effect checked, next to the null results.
        Assert.Equal(3, Logs.Warnings.Count());
    }
}
