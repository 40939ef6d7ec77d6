/*
 * Exercises the tween engine from outside, through the calls game code makes: sequences, loops,
 * kills, pausing, pooling and the various kinds of tween. Tests create tweens, advance the fake
 * clock with Frame, and then check values, callback counts or the number of active tweens. Since a
 * frame may pass several events at once, step lengths are picked so that the expected positions
 * can be worked out by hand. Many tests use linear easing for the same reason. Errors thrown in
 * callbacks are expected in Logs.Errors and not in the test itself.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

/// <summary>The tweening platform stepped by the frame loop on the fake clock.</summary>
public sealed class TweenPlatformTests : WorldTest
{
    private static Transform Node(string name = "n") => new SceneObject(name).transform;

    private readonly List<string> _log = [];
    /// <summary>
    /// The time is read when the callback runs, so the log shows the frame that reached an event
    /// and not the event's own place in the sequence.
    /// </summary>
    private Action Note(string what) => () => _log.Add($"{what}@{Time.time:0.00}");

    [Fact]
    public void ASequenceRunsItsCallbacksInTimeOrderAndItsTweensInTheirSpans()
    {
        // The moves fill 0 to 0.2 and 0.3 to 0.5 s, which makes 0.5 s in all. The callback
        // inserted at 0.45 is logged at 0.50, the first frame to pass it, but still ahead of the
        // one appended at 0.5.
        var a = Node("a");
        var s = Tweens.Sequence();
        s.Append(a.TweenLocalMoveX(10, 0.2f).SetEase(Ease.Linear).OnComplete(Note("moved")));
        s.Insert(0.3f, a.TweenLocalMoveX(0, 0.2f).SetEase(Ease.Linear).OnStart(Note("back")));
        s.InsertCallback(0.45f, Note("inserted late"));
        s.InsertCallback(0.1f, Note("inserted early"));
        s.AppendCallback(Note("appended"));
        s.OnComplete(Note("complete"));
        Assert.Equal(0.5f, s.Duration(), 5);

        var xs = new List<float>();
        // Rounded to three places so that small errors from adding up 0.1 steps do not matter.
        for (int i = 0; i < 6; i++) { Frame(0.1); xs.Add(MathF.Round(a.localPosition.X, 3)); }
        // Idle between 0.2 and 0.3: the second move only takes over in its own span.
        Assert.Equal(new[] { 5f, 10f, 10f, 5f, 0f, 0f }, xs);
        Assert.Equal(new[] { "inserted early@0.10", "moved@0.20", "back@0.30", "inserted late@0.50", "appended@0.50", "complete@0.50" }, _log);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void ABigStepStillRunsEveryCallbackOnceInOrder()
    {
        var s = Tweens.Sequence();
        // The whole sequence is passed in one step of 5 s. Every entry therefore carries the same
        // time, and only their order shows that the callbacks ran by their places in the sequence
        // and not in the order they were added.
        s.AppendInterval(1).AppendCallback(Note("one")).AppendInterval(1).AppendCallback(Note("two"));
        s.InsertCallback(0, Note("zero"));
        s.Join(Tweens.Float(0, 1, 0.5f, _ => { }).OnComplete(Note("float")));
        Frame(5);
        Assert.Equal(new[] { "zero@5.00", "float@5.00", "one@5.00", "two@5.00" }, _log);
    }

    /// <summary>
    /// A yoyo ends back at the start after an even number of loops and at the end value after an
    /// odd one; a restarting loop ends at the end value.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 4, 0f)]
    [InlineData(LoopType.Yoyo, 3, 8f)]
    [InlineData(LoopType.Restart, 4, 8f)]
    public void LoopsEndWhereTheirTypeSays(LoopType type, int loops, float end)
    {
        var t = Node();
        int steps = 0, completes = 0;
        t.TweenLocalMoveX(8, 1).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        Frame(1.5);
        Assert.Equal(type == LoopType.Yoyo ? 4f : 4f, t.localPosition.X, 4); // half way into the second loop either way
        // Loops x 2 half seconds are more than the time left, so the counts also show that nothing
        // runs on after the end.
        for (int i = 0; i < loops * 2; i++) Frame(0.5);
        Assert.Equal(end, t.localPosition.X, 4);
        // The step callback runs once per loop, the last one included, and the completion once for
        // them all.
        Assert.Equal((loops, 1), (steps, completes));
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndCallsCompleteOnce()
    {
        var t = Node();
        int completes = 0, kills = 0;
        var tw = t.TweenScale(3, 2).OnComplete(() => completes++).OnKill(() => kills++);
        Frame(0.5);
        tw.Kill(complete: true);
        Assert.Equal(new Vector3(3), t.localScale);
        // These frames go well past the tween's 2 s, to show that neither callback comes a second
        // time.
        for (int i = 0; i < 5; i++) Frame(0.5);
        Assert.Equal((1, 1), (completes, kills));
        tw.Kill(complete: true); // a second kill is nothing
        Assert.Equal((1, 1), (completes, kills));
    }

    [Fact]
    public void AnEndlessLoopKilledWithCompleteEndsOnItsEndValue()
    {
        var t = Node();
        int completes = 0;
        var tw = t.TweenLocalMoveX(6, 1).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completes++);
        Frame(1.5); // going back, at 3
        Assert.Equal(3f, t.localPosition.X, 4);
        // An endless loop has no last position to jump to, so completing it takes the end value 6,
        // even though it was on its way back to 0.
        tw.Kill(complete: true);
        Assert.Equal(6f, t.localPosition.X, 4);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void ATweenOnADestroyedObjectEndsQuietly()
    {
        var t = Node();
        var cg = new SceneObject("g").AddComponent<CanvasGroup>();
        int calls = 0;
        var lone = t.TweenLocalMove(new Vector3(5, 5, 0), 1).OnUpdate(() => calls++).OnComplete(() => calls++).OnKill(() => calls++);
        var seq = Tweens.Sequence();
        // Adding 100 sets the sequence's own callback apart from the single counts of the tweens,
        // so the final sum tells which of them ran.
        seq.Append(cg.TweenFade(0, 0.5f).OnUpdate(() => calls++)).AppendCallback(() => calls += 100);
        Frame(0.1);
        // Taken after one live frame. All callbacks of lone share the counter, so the check below
        // also shows that neither its completion nor its kill callback runs once the object is
        // gone.
        int before = calls;
        EngineObject.DestroyImmediate(t.gameObject);
        EngineObject.DestroyImmediate(cg.gameObject);
        for (int i = 0; i < 10; i++) Frame(0.1);
        Assert.False(lone.IsActive());
        // The sequence goes on to its own callbacks; the faded group's tween no longer runs.
        Assert.Equal(before + 100, calls);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheOthersGoOn()
    {
        float a = 0, b = 0;
        // An update callback that throws does not end its tween: the error is logged in both
        // frames and a still reaches 1. A throwing setter, tested next, does end it.
        Tweens.To(() => a, v => a = v, 1f, 0.2f).OnUpdate(() => throw new InvalidOperationException("boom"));
        Tweens.To(() => b, v => b = v, 1f, 0.2f);
        Frame(0.1);
        Frame(0.1);
        Assert.Equal((1f, 1f), (a, b));
        Assert.Equal(2, Logs.Errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void ASetterThatThrowsEndsItsTweenWithOneLogLine()
    {
        int calls = 0;
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("bad setter"), 1f, 1f);
        // Fails on its third call only, to cover a tween that is already running; calls staying at
        // 3 proves that the setter is not called again.
        Tweens.To(() => 0f, v => { if (++calls == 3) throw new InvalidOperationException("later"); }, 1f, 1f);
        float other = 0;
        Tweens.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.Linear);
        for (int i = 0; i < 10; i++) Frame(0.1);
        Assert.Single(Logs.Errors, e => e.Contains("bad setter"));
        Assert.Single(Logs.Errors, e => e.Contains("later"));
        // The healthy tween made after the two failing ones must still reach its end.
        Assert.Equal((3, 1f), (calls, other));
        Frame(0.1);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    // A float tween a few frames in runs on the step's lean path; whatever is done to it there must see and keep its
    // real position. Each case acts at 0.3 s into a 1 s linear 0..10 tween, then runs 0.2 s more.
    public static TheoryData<string, float, float> ControlsOnARunningFloatTween() => new()
    {
        { "nothing", 5f, 0.5f },
        { "pause", 3f, 0.3f },
        { "backwards", 1f, 0.1f },
        { "goto", 9f, 0.9f },
        { "ease", 2.5f, 0.5f },
        { "end value", 10f, 0.5f },
        { "time stopped", 3f, 0.3f },
        { "real time", 5f, 0.5f },
        { "rewind", 0f, 0f },
        { "complete", 20f, 1f },
    };

    /// <summary>
    /// At 0.3 s the value is 3, and two more frames follow. Played on, that gives 5 at 0.5 s;
    /// backwards it gives 1 at 0.1 s; from the jump to 0.7 s it gives 9 at 0.9 s. Paused or with
    /// time stopped it stays at 3, and a rewound tween stays at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(ControlsOnARunningFloatTween))]
    public void ControlsOnARunningFloatTweenSeeItsPosition(string control, float value, float elapsed)
    {
        float x = 0;
        var tw = Tweens.To(() => x, v => x = v, 10f, 1f);
        // Keeps the tween alive after its end, so that Elapsed can still be asked in the
        // "complete" case.
        tw.SetEase(Ease.Linear).SetAutoKill(false);
        for (int i = 0; i < 3; i++) Frame(0.1);
        // Makes sure of the common starting point, so that a failure further down is due to the
        // control.
        Assert.Equal((3f, 0.3f), (x, tw.Elapsed()), new RoundedPair());
        switch (control)
        {
            case "pause": tw.Pause(); break;
            case "backwards": tw.PlayBackwards(); break;
            case "goto": tw.Goto(0.7f, andPlay: true); break;
            case "ease": tw.SetEase(Ease.InQuad); break; // 0.5 s in: 10 x 0.25
            case "end value": tw.ChangeEndValue(new System.Numerics.Vector4(20, 0, 0, 0)); break; // 0..20 half way
            case "time stopped": Time.timeScale = 0; break;
            // Scaled time stands still, yet the tween runs on to 5 because it is switched to real
            // time.
            case "real time": Time.timeScale = 0; tw.SetUpdate(true); break;
            case "rewind": tw.Rewind(); break;
            // The new end value must be in place first, since Complete jumps to the end that is
            // set at that moment: 20 and not 10.
            case "complete": tw.ChangeEndValue(new System.Numerics.Vector4(20, 0, 0, 0)); tw.Complete(); break;
        }
        Frame(0.1);
        Frame(0.1);
        Assert.Equal((value, elapsed), (x, tw.Elapsed()), new RoundedPair());
    }

    /// <summary>
    /// Adding up steps of 0.1 is not exact in floating point, so the pairs are compared within
    /// 0.0001.
    /// </summary>
    private sealed class RoundedPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Pairs that count as equal can differ slightly, and equal values must share a hash code,
        /// so all get the same one.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }

    [Fact]
    public void SettersThatMakeAndKillTweensWhileStepped()
    {
        // Many running float tweens; one setter makes a hundred more (growing the step's tables mid-step) and another
        // kills its own tween: the rest keep their values, the new ones start next frame.
        var xs = new float[300];
        var tweens = new Tween[xs.Length];
        int made = 0;
        for (int i = 0; i < xs.Length; i++)
        {
            // A copy for each tween: the lambdas run during later frames, when i has long reached
            // 300.
            int k = i;
            tweens[k] = Tweens.To(() => xs[k], v =>
            {
                xs[k] = v;
                // First true in the second frame, at 0.2, while the engine is in the middle of its
                // step. The check on made keeps the later frames from adding another hundred.
                if (k == 10 && xs[k] > 0.15f && made == 0)
                    for (; made < 100; made++) Tweens.To(() => 0f, _ => { }, 1f, 1f);
                // Reached in the third frame. The value is stored before the kill, so xs[20] stays
                // at 0.3.
                if (k == 20 && xs[k] > 0.25f) tweens[k].Kill();
            }, 1f, 1f).SetEase(Ease.Linear);
        }
        for (int f = 0; f < 4; f++) Frame(0.1);
        Assert.Equal(100, made);
        Assert.Equal(0.3f, xs[20], 4); // killed as it reached 0.3
        Assert.All(xs.Where((_, i) => i != 20), v => Assert.Equal(0.4f, v, 4));
        // All but the killed one of the 300, plus the hundred new ones.
        Assert.Equal(xs.Length - 1 + 100, Tweens.ActiveCount);
        for (int f = 0; f < 6; f++) Frame(0.1);
        Assert.All(xs.Where((_, i) => i != 20), v => Assert.Equal(1f, v, 4));
        // The original tweens have ended after 1 s; the hundred were made in the second frame, so
        // they are only about 0.8 s in and still active.
        Assert.Equal(100, Tweens.ActiveCount);
    }

    [Fact]
    public void KillingATweenInsideItsOwnCallbacksIsSafe()
    {
        var t = Node();
        int updates = 0, kills = 0;
        // Declared ahead of its assignment because the update callback has to refer to the tween
        // it belongs to.
        Tween? tw = null;
        tw = t.TweenLocalMoveX(10, 1).SetEase(Ease.Linear).OnUpdate(() => { if (++updates == 2) tw!.Kill(); }).OnKill(() => kills++);
        var s = Tweens.Sequence();
        // The sequence kills itself in its first callback. Had the later one still run, it would
        // have added 10 to kills.
        s.AppendCallback(() => s.Kill()).AppendInterval(1).AppendCallback(() => kills += 10);
        for (int i = 0; i < 5; i++) Frame(0.1);
        Assert.Equal((2, 1), (updates, kills));
        // Killed in the second update, after the value for 0.2 s was written, so the node stays at
        // 2.
        Assert.Equal(2f, t.localPosition.X, 4);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void KillCompleteAndIsTweeningFindTweensByTargetAndById()
    {
        var a = Node("a");
        var b = Node("b");
        a.TweenLocalMoveX(5, 1);
        a.TweenScale(2, 1);
        b.TweenLocalMoveX(5, 1).SetId("wobble");
        // Shares the id with the move on b but has no node as its target, so the id has to find
        // tweens of different kinds.
        Tweens.Float(0, 1, 1, _ => { }).SetId("wobble");
        Assert.True(Tweens.IsTweening(a) && Tweens.IsTweening("wobble") && !Tweens.IsTweening("other"));
        // The returned number counts the tweens found: the move and the scale on a, but nothing on
        // b.
        Assert.Equal(2, a.KillTweens());
        Assert.False(Tweens.IsTweening(a));
        Assert.Equal(2, Tweens.Complete("wobble"));
        // Complete writes the end value at once, before another frame; the active count is checked
        // only after one.
        Assert.Equal(5f, b.localPosition.X);
        Frame();
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void DelaysPauseRewindRestartAndBackwardsPlay()
    {
        var t = Node();
        var tw = t.TweenLocalMoveX(10, 1).SetEase(Ease.Linear).SetDelay(0.5f).SetAutoKill(false);
        // Uses up the delay exactly, so the node has not moved yet; the next half second brings it
        // to 5.
        Frame(0.5);
        Assert.Equal(0f, t.localPosition.X);
        Frame(0.5);
        Assert.Equal(5f, t.localPosition.X, 4);
        tw.Pause();
        Frame(0.5);
        Assert.Equal(5f, t.localPosition.X, 4);
        tw.PlayBackwards();
        Frame(0.25);
        Assert.Equal(2.5f, t.localPosition.X, 4);
        tw.PlayForward();
        // Longer than the 0.75 s left to the end, so the value stops at 10. Without auto-kill the
        // tween is then complete and still active, which the restart below needs.
        Frame(1);
        Assert.Equal(10f, t.localPosition.X, 4);
        Assert.True(tw.IsComplete() && tw.IsActive());

        tw.Restart();           // the delay waits again
        Assert.Equal(0f, t.localPosition.X);
        // Half a second goes to the delay and 0.25 s to the move, hence 2.5.
        Frame(0.75);
        Assert.Equal(2.5f, t.localPosition.X, 4);
        // Rewinding also stops the tween: a full second later it is still at 0.
        Tweens.RewindAll();
        Frame(1);
        Assert.Equal(0f, t.localPosition.X);
        // Leaving out the delay puts it at 5 after half a second; with the delay it would still be
        // at 0.
        Tweens.RestartAll(includeDelay: false);
        Frame(0.5);
        Assert.Equal(5f, t.localPosition.X, 4);
    }

    [Fact]
    public void TimeScaleSlowsTweensExceptThoseOnRealTime()
    {
        var a = Node("a");
        var b = Node("b");
        b.transform.SetParent(Node("parent"));
        b.parent!.position = new Vector3(100, 7, 0);
        a.TweenLocalMoveX(10, 1).SetEase(Ease.Linear);
        // Moves in world space under a parent at (100, 7, 0): X goes from 100 to 110 while Y must
        // keep the parent's 7.
        b.TweenMoveX(110, 1).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0.5f;
        Frame(0.5);
        // Half speed leaves a with 0.25 s of its second, so 2.5; b counts the full 0.5 s and is
        // half way, at 105.
        Assert.Equal((2.5f, new Vector3(105, 7, 0)), (a.localPosition.X, b.position));
    }

    [Fact]
    public void RelativeFromAndSpeedBasedTweensTakeTheirValuesAtStart()
    {
        var a = Node("a");
        var b = Node("b");
        var c = Node("c");
        a.localPosition = new Vector3(1, 2, 3);
        b.localScale = new Vector3(2);
        // Relative: the end is the start plus the given value, (11, 2, 3), so half way lies at X
        // 6.
        a.TweenLocalMove(new Vector3(10, 0, 0), 1).SetRelative().SetEase(Ease.Linear);
        // From swaps the ends: the scale runs from 0 up to the 2 it had, which is 1 at half time.
        b.TweenScale(0, 1).From().SetEase(Ease.Linear);
        // Speed based, the 50 means units per second: 100 units take 2 s, and 0.5 s gives 25.
        c.TweenLocalMoveX(100, 50).SetSpeedBased().SetEase(Ease.Linear);
        Frame(0.5);
        Assert.Equal(new Vector3(6, 2, 3), a.localPosition);
        Assert.Equal(new Vector3(1), b.localScale);
        Assert.Equal(25f, c.localPosition.X, 4);
        Frame(1.5);
        Assert.Equal((new Vector3(11, 2, 3), new Vector3(2), 100f), (a.localPosition, b.localScale, c.localPosition.X));
    }

    [Fact]
    public void IntegerAndColourTweensGoThroughTheirGetterAndSetter()
    {
        var seen = new List<int>();
        int n = 0;
        var img = new SceneObject("i").AddComponent<Image>();
        // Started at 0, it covers one whole number per quarter second, so the setter must see each
        // of 1 to 4 once.
        Tweens.To(() => n, v => { n = v; seen.Add(v); }, 4, 1).SetEase(Ease.Linear);
        img.TweenColor(new Color(0, 0, 1, 0), 1).SetEase(Ease.Linear);
        for (int i = 0; i < 4; i++) Frame(0.25);
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen);
        Assert.Equal(new Color(0, 0, 1, 0), img.color);
    }

    [Fact]
    public void PathsWalkThroughTheirPointsAtConstantSpeed()
    {
        var t = Node();
        t.position = new Vector3(0, 0, 7);
        // The two legs are 10 and 30 units long, so 4 s means 10 units per second: the corner
        // after 1 s, and 20 units up the second leg after 3 s. Only X and Y are driven, so Z keeps
        // its 7 though the points say 0.
        var linear = t.TweenPath([new Vector3(10, 0, 0), new Vector3(10, 30, 0)], 4, PathType.Linear, axes: AxisConstraint.X | AxisConstraint.Y);
        linear.SetEase(Ease.Linear);
        Frame(1);
        Assert.Equal(new Vector3(10, 0, 7), t.position); // a quarter of 40 units; z stays
        Frame(2);
        Assert.Equal(new Vector3(10, 20, 7), t.position);
        Assert.Equal(40f, linear.PathLength(), 3);

        var c = Node("c");
        var points = new[] { new Vector3(0, 10, 0), new Vector3(10, 10, 0), new Vector3(10, 0, 0) };
        c.TweenPath(points, 1, PathType.CatmullRom, resolution: 10).SetEase(Ease.Linear).SetAutoKill(false);
        float nearest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            Frame(0.01);
            // The frames need not land exactly on the middle point, so the closest of the sampled
            // positions is checked against a small limit.
            nearest = MathF.Min(nearest, Vector3.Distance(c.position, points[1]));
        }
        Assert.True(nearest < 0.3f, $"the curve passes {nearest} from its middle point");
        Assert.Equal(points[2], c.position);
    }

    [Fact]
    public void ShakesAndPunchesEndWhereTheyStarted()
    {
        var s = Node("s");
        s.position = new Vector3(3, 4, 0);
        var seen = new HashSet<Vector3>();
        // Strength on Y only, without randomness, keeps X at 3, and snapping keeps Y on whole
        // numbers. The checks below also ask for swings of more than 4 both above and below the
        // start.
        s.TweenShakePosition(1, new Vector3(0, 10, 0), vibrato: 10, randomness: 0, snapping: true).OnUpdate(() => seen.Add(s.position));
        var p = Node("p");
        p.TweenPunchScale(new Vector3(0.5f), 0.5f);
        // One second in all: the shake ends with the last frame, and the punch is over half way
        // through and has to stay at its start value.
        for (int i = 0; i < 40; i++) Frame(1.0 / 40);
        Assert.Equal(new Vector3(3, 4, 0), s.position);
        Assert.Equal(Vector3.One, p.localScale);
        Assert.All(seen, v => Assert.True(v.X == 3 && v.Y == MathF.Round(v.Y) && MathF.Abs(v.Y - 4) <= 10, $"{v}"));
        Assert.Contains(seen, v => v.Y > 8);
        Assert.Contains(seen, v => v.Y < 0);
    }

    [Fact]
    public void RotationsGoTheShortWayOrThroughTheWholeDifference()
    {
        var a = Node("a");
        var b = Node("b");
        a.localEulerAngles = new Vector3(0, 0, 350);
        // From 350 to 10 the short way is 20 degrees up through 360, so half way reads as 0; the
        // long way would read 180.
        a.TweenLocalRotate(new Vector3(0, 0, 10), 1).SetEase(Ease.Linear);
        // Beyond 360 the full 810 degrees are turned. Angles read back within one turn, so 405
        // shows as 45 and the end as 90.
        b.TweenLocalRotate(new Vector3(0, 0, 720 + 90), 1, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Frame(0.5);
        Assert.Equal(0f, a.localEulerAngles.Z, 2);
        Assert.Equal(45f, b.localEulerAngles.Z, 2); // 405 degrees in
        Frame(0.5);
        Assert.Equal((10f, 90f), (MathF.Round(a.localEulerAngles.Z, 2), MathF.Round(b.localEulerAngles.Z, 2)));
    }

    private sealed class Starter : Behaviour
    {
        public Transform? Moved;
        protected internal override void Update()
        {
            // Starts the tween from inside Update in the second frame, the one marked in the test
            // below.
            if (Time.frameCount == 2) Moved!.TweenLocalMoveX(10, 1).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void ATweenMadeDuringAFrameFirstMovesInTheNextFrame()
    {
        var t = Node();
        new SceneObject("s").AddComponent<Starter>().Moved = t;
        Frame(0.5);
        Frame(0.5); // made here
        // Although that frame was half a second long, none of it counts for the new tween; the
        // next 0.25 s are its first.
        Assert.Equal(0f, t.localPosition.X);
        Frame(0.25);
        Assert.Equal(2.5f, t.localPosition.X, 4);
    }

    [Fact]
    public void EndedTweensAndSequencesAreReused()
    {
        var t = Node();
        var first = t.TweenLocalMoveX(1, 0.1f);
        var seq = Tweens.Sequence();
        seq.Append(t.TweenScale(2, 0.1f));
        Frame(0.2);
        Frame(0.2);
        // The move, the sequence and the scale inside it have all gone back to the pool.
        Assert.Equal(3, Tweens.PooledCount);
        var again = Tweens.Sequence();
        var m = t.TweenLocalMoveX(0, 0.1f);
        var sc = t.TweenScale(1, 0.1f);
        again.Append(m).Append(sc);
        // The very same object is handed out again, so a reference kept to an ended tween or
        // sequence may come to stand for a new one.
        Assert.Same(seq, again);
        Assert.Equal(0, Tweens.PooledCount);
        // Which of the two pooled tweens is handed out first is left open, so either new one may
        // be the old object.
        Assert.Contains(first, new[] { m, sc });
    }
}
