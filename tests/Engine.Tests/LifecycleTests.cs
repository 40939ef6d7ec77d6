/*
 * Pins down the order in which the world calls its behaviours and steps their tasks. Probes append
 * to a static list as they are called, and tests compare that list after driving the world by hand
 * with Frame. Activation and immediate destruction act within the call itself, while Start, the
 * updates and ordinary destruction wait for a frame. The second class does the same for tasks,
 * which are enumerators owned by a behaviour whose yielded value says what to wait for.
 */
using Engine;

namespace Engine.Tests;

public class LifecycleTests : WorldTest
{
    /// <summary>
    /// Shared by the behaviours of a test and static, so the constructor has to clear it before
    /// each test.
    /// </summary>
    private static readonly List<string> Calls = [];

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Read at the moment of each call. A tag set after AddComponent on an active object comes
        /// too late for awake and enable, which are logged as "p".
        /// </summary>
        public string Tag = "p";
        protected internal override void Awake() => Calls.Add(Tag + ".awake");
        protected internal override void OnEnable() => Calls.Add(Tag + ".enable");
        protected internal override void Start() => Calls.Add(Tag + ".start");
        protected internal override void Update() => Calls.Add(Tag + ".update");
        protected internal override void LateUpdate() => Calls.Add(Tag + ".late");
        protected internal override void OnDisable() => Calls.Add(Tag + ".disable");
        protected internal override void OnDestroy() => Calls.Add(Tag + ".destroy");
    }

    public LifecycleTests() => Calls.Clear();

    [Fact]
    public void ActiveObjectRunsStepsInFrameOrder()
    {
        var go = new SceneObject("a");
        var p = go.AddComponent<Probe>();
        // Both calls happen inside AddComponent, before any frame has run.
        Assert.Equal(["p.awake", "p.enable"], Calls);
        // The first step runs at once and stops at the wait, so "p.eof" can only come after the
        // frame's late update.
        p.StartTask(EndOfFrame());
        Frame();
        Assert.Equal(["p.awake", "p.enable", "p.start", "p.update", "p.late", "p.eof"], Calls);

        Calls.Clear();
        // Destroy merely marks the object: it lives through one more update and late update, and
        // is then disabled and destroyed in the same frame.
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive);
        Frame();
        Assert.Equal(["p.update", "p.late", "p.disable", "p.destroy"], Calls);
        Assert.False(go.IsAlive);
        // Compares equal to null although the variable still holds a reference.
        Assert.True(go == null);
        Assert.True(p == null);
    }

    private static IEnumerator<object?> EndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Calls.Add("p.eof");
    }

    [Fact]
    public void InactiveObjectDefersAwakeUntilActivated()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform, false);
        child.AddComponent<Probe>();
        Assert.Empty(Calls);
        Frame();
        Assert.Empty(Calls);
        // Activating the parent wakes the child's probe on the spot. No frame follows, so Start
        // appears nowhere in the lists below.
        parent.SetActive(true);
        Assert.Equal(["p.awake", "p.enable"], Calls);
        parent.SetActive(false);
        Assert.Equal(["p.awake", "p.enable", "p.disable"], Calls);
    }

    private sealed class Watcher : Behaviour
    {
        public SceneObject? Watched;
        /// <summary>
        /// Reads the watched object's state from inside the callback; Watched must be set before
        /// the object is first disabled.
        /// </summary>
        protected internal override void OnDisable() => Calls.Add("watched active: " + Watched!.activeInHierarchy);
    }

    private sealed class Spawner : Behaviour
    {
        /// <summary>
        /// The probe awakes and is enabled inside AddComponent, and only then gets its tag.
        /// </summary>
        protected internal override void Start() => gameObject.AddComponent<Probe>().Tag = "spawned";
        protected internal override void Update() => Calls.Add("spawner.update");
    }

    [Fact]
    public void ActiveInHierarchyFollowsEveryChangeAboveAndStepsSeeTheNewState()
    {
        // A chain a > b > c > d, moved and switched about: each read matches the state its parents give.
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        var d = new SceneObject("d");
        b.transform.SetParent(a.transform, false);
        c.transform.SetParent(b.transform, false);
        d.transform.SetParent(c.transform, false);
        var watcher = a.AddComponent<Watcher>();
        watcher.Watched = d;

        // The watcher sits at the top and looks three levels down: d must already read as inactive
        // while a's callbacks run.
        a.SetActive(false);
        Assert.Equal(["watched active: False"], Calls);
        Assert.False(d.activeInHierarchy);
        // Off the inactive chain, d's own switch is all that counts, and that was never turned
        // off.
        d.transform.SetParent(null, false);
        Assert.True(d.activeInHierarchy);
        d.transform.SetParent(c.transform, false);
        Assert.False(d.activeInHierarchy);
        a.SetActive(true);
        c.SetActive(false);
        Assert.True(b.activeInHierarchy);
        Assert.False(d.activeInHierarchy);
        // Moving c away from its parents does not help, as c itself is switched off.
        c.transform.SetParent(null, false);
        Assert.False(d.activeInHierarchy);
        c.SetActive(true);
        Assert.True(d.activeInHierarchy);
        // Destroying c takes d with it, and a destroyed object reads as inactive.
        EngineObject.DestroyImmediate(c);
        Assert.False(d.activeInHierarchy);
    }

    [Fact]
    public void AComponentAddedByAStartWaitsAFrameAndOneOnAnInactiveObjectStartsWhenActive()
    {
        var go = new SceneObject("s");
        go.AddComponent<Spawner>();
        // The probe is added in the middle of this frame, so it gets neither Start nor Update
        // until the next one.
        Frame();
        Assert.Equal(["p.awake", "p.enable", "spawner.update"], Calls);
        Calls.Clear();
        Frame();
        Assert.Equal(["spawned.start", "spawner.update", "spawned.update", "spawned.late"], Calls);

        var off = new SceneObject("off");
        off.SetActive(false);
        off.AddComponent<Probe>().Tag = "off";
        Calls.Clear();
        Frame();
        Frame();
        Assert.DoesNotContain("off.start", Calls);
        // Activation logs awake and enable at once; the list is cleared after it so that Start
        // comes first in the next frame.
        off.SetActive(true);
        Calls.Clear();
        Frame();
        // The spawner and its probe still run in this world, so the list is filtered by tag before
        // the order is checked.
        Assert.Equal(["off.start", "off.update"], Calls.Where(x => x.StartsWith("off.")).Take(2));
    }

    [Fact]
    public void DisabledBehaviourSkipsUpdateAndStopsItsTasks()
    {
        var p = new SceneObject("a").AddComponent<Probe>();
        int ticks = 0;
        var task = p.StartTask(Count());
        Frame();
        // Disabling ends the task, so the second frame adds neither a tick nor an update.
        p.enabled = false;
        Frame();
        Assert.False(task.IsRunning);
        Assert.Equal(2, ticks); // first step inside StartTask, one in the frame
        Assert.Equal(1, Calls.Count(c => c == "p.update"));

        IEnumerator<object?> Count()
        {
            while (true) { ticks++; yield return null; }
        }
    }

    [Fact]
    public void DestroyImmediateAndDestroyedObjectsReadAsMissing()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform);
        var p = child.AddComponent<Probe>();
        // Destroying the root reaches the child at once, with disable before destroy and no frame
        // in between.
        EngineObject.DestroyImmediate(root);
        Assert.Equal(["p.awake", "p.enable", "p.disable", "p.destroy"], Calls);
        Assert.False(child.IsAlive);
        Assert.Null(SceneObject.Find("child"));
        // The conversion to bool gives false for a destroyed component, like the comparison with
        // null.
        Assert.False((bool)p);
        Assert.DoesNotContain(root, World.RootObjects);
    }
}

public class TaskTests : WorldTest
{
    /// <summary>
    /// Tasks need a behaviour to own them; this one adds nothing else to the log.
    /// </summary>
    private sealed class Host : Behaviour { }

    [Fact]
    public void WaitsFollowTheirClocks()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        bool flag = false;
        // At half speed a frame of 0.5 real seconds moves game time by 0.25, which sets the two
        // clocks apart.
        Time.timeScale = 0.5f;
        host.StartTask(Run());

        IEnumerator<object?> Run()
        {
            yield return new WaitFrames(2);
            log.Add($"frames@{Time.frameCount}");
            yield return new WaitForSeconds(1); // 2 real seconds at half speed
            log.Add($"game@{Time.realtimeSinceStartup:0.0}");
            yield return new WaitForRealSeconds(1);
            log.Add($"real@{Time.realtimeSinceStartup:0.0}");
            yield return new WaitUntil(() => flag);
            log.Add($"until@{Time.frameCount}");
        }

        Frame(0.5); Frame(0.5);
        Assert.Equal(["frames@2"], log);
        // The game wait began at 1.0 s real time. Three frames give 0.75 s of game time, so it
        // still waits; the fourth makes it 1.0 at 3.0 s real. The real-time wait then needs just
        // two frames, ending at 4.0.
        Frame(0.5); Frame(0.5); Frame(0.5);
        Assert.Single(log);
        Frame(0.5);
        Assert.Equal("game@3.0", log[1]);
        Frame(0.5);
        Assert.Equal(2, log.Count);
        Frame(0.5);
        Assert.Equal("real@4.0", log[2]);
        Frame(); Frame();
        Assert.Equal(3, log.Count);
        // The condition is checked as frames run, so setting the flag resumes nothing until the
        // next Frame.
        flag = true;
        Frame();
        Assert.Equal($"until@{Time.frameCount}", log[3]);
    }

    [Fact]
    public void ThrowingTaskIsLoggedAndOthersGoOn()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        int good = 0;
        var bad = host.StartTask(Bad());
        host.StartTask(Good());
        Frame(); Frame();
        Assert.False(bad.IsRunning);
        // One step inside StartTask and one in each of the two frames, the first of which is where
        // the other task throws.
        Assert.Equal(3, good);
        Assert.Contains(Logs.Errors, e => e.Contains("boom"));

        IEnumerator<object?> Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        IEnumerator<object?> Good()
        {
            while (true) { good++; yield return null; }
        }
    }

    [Fact]
    public void NestedTaskRunsToItsEndBeforeTheOuterResumes()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var order = new List<int>();
        host.StartTask(Outer());
        // Four frames leave room for the inner wait and the return to the outer task; the test
        // fixes the order of the steps, not the frame each falls in.
        for (int i = 0; i < 4; i++) Frame();
        Assert.Equal([1, 2, 3, 4], order);

        IEnumerator<object?> Outer()
        {
            order.Add(1);
            yield return Inner();
            order.Add(4);
        }
        IEnumerator<object?> Inner()
        {
            order.Add(2);
            yield return null;
            order.Add(3);
        }
    }
}
