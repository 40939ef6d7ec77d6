/*
 * Pins down the timing and end values of the TweenUtils helpers by stepping the fake clock and
 * reading the transforms. Sequences are kept by name in a static registry, which the constructor
 * and Dispose both clear, so tests can reuse the name "s". Other helpers are called directly on a
 * node and followed through position, scale, rotation, colour or alpha. Several tests also look at
 * what remains after a tween has ended: registered sequences, kept handles and loops that need an
 * explicit kill.
 */
using System.Numerics;
using Client.Library;
using Engine;

namespace Client.Tests.Fx;

/// <summary>The tween helper library on the fake clock.</summary>
public sealed class TweenUtilsTests : WorldTest
{
    /// <summary>
    /// Clears what an earlier test may have left, since CreateSequence returns an existing entry
    /// instead of a new one.
    /// </summary>
    public TweenUtilsTests() => TweenUtils.Sequences.Clear();

    public override void Dispose()
    {
        TweenUtils.Sequences.Clear();
        base.Dispose();
    }

    private static Transform Node(string name = "n") => new SceneObject(name).transform;

    [Fact]
    public void TheRegistryKeepsOneSequencePerNameUntilRemoved()
    {
        var s = TweenUtils.CreateSequence("s");
        Assert.Same(s, TweenUtils.CreateSequence("s"));
        Assert.Same(s, TweenUtils.GetSequence("s"));
        TweenUtils.Remove("s");
        Assert.Null(TweenUtils.GetSequence("s"));
        Assert.NotSame(s, TweenUtils.CreateSequence("s"));
        var lone = Node().TweenLocalMoveX(1, 0.1f);
        // With an unknown name nothing is added and no sequence is made: the tween stays on its
        // own and keeps playing, and Play does not run its callback.
        TweenUtils.AddTweener("unknown", lone);
        TweenUtils.Play("unknown", false, () => throw new InvalidOperationException("never"));
        Assert.True(lone.IsActive() && lone.IsPlaying());
    }

    [Fact]
    public void InsertTweenerPlacesAtThreeTenthsAndPlayAppendsEachCallback()
    {
        var t = Node();
        var s = TweenUtils.CreateSequence("s");
        // Inserted at 0.3 s with a length of 0.2 s, which makes the sequence 0.5 s long.
        TweenUtils.InsertTweener("s", t.TweenLocalMoveX(10, 0.2f).SetEase(Ease.Linear));
        var calls = new List<string>();
        TweenUtils.Play("s", false, () => calls.Add($"a@{Engine.Time.time:0.0}"));
        // A second Play does not restart the sequence or replace the first callback; both are
        // appended and run at 0.5 s in the order they were given.
        TweenUtils.Play("s", false, () => calls.Add($"b@{Engine.Time.time:0.0}"));
        Assert.Equal(0.5f, s.Duration(), 4);
        Frame(0.3);
        Assert.Equal(0f, t.localPosition.X);
        Frame(0.1);
        // 0.1 s into the 0.2 s linear move, so half of 10.
        Assert.Equal(5f, t.localPosition.X, 3);
        Frame(0.1);
        Assert.Equal(new[] { "a@0.5", "b@0.5" }, calls);
        // The ended sequence stays registered; adding to it leaves the tween on its own.
        Assert.Same(s, TweenUtils.GetSequence("s"));
        var after = t.TweenScale(2, 0.1f);
        TweenUtils.AddTweener("s", after);
        Frame(0.1);
        Assert.Equal(new Vector3(2), t.localScale);
    }

    [Fact]
    public void ScaleInAndOutGoesUpDownAndBackInTenthsOfASecond()
    {
        var t = Node();
        // A start scale other than one shows that the swing follows the present scale: 2.2 and 1.8
        // are 1.1 and 0.9 times 2.
        t.localScale = new Vector3(2, 2, 1);
        TweenUtils.ScaleInAndOut(t);
        var xs = new List<float>();
        for (int i = 0; i < 3; i++) { Frame(0.1); xs.Add(MathF.Round(t.localScale.X, 4)); }
        Assert.Equal(new[] { 2.2f, 1.8f, 2f }, xs);
    }

    [Fact]
    public void IntValueChangeCountsUpAndFinishesAfterTheLastCount()
    {
        var log = new List<string>();
        TweenUtils.IntValueChange(0, 10, 1, v => log.Add(v.ToString()), () => log.Add("done"));
        for (int i = 0; i < 20; i++) Frame(0.05);
        // The last entry is "done", which would not parse as a number. Repeated counts are allowed
        // below, but the order must not fall.
        var numbers = log.Take(log.Count - 1).Select(int.Parse).ToList();
        Assert.Equal("done", log[^1]);
        Assert.Single(log, "done");
        Assert.Equal(10, numbers[^1]);
        Assert.Equal(numbers.OrderBy(n => n), numbers);
    }

    [Fact]
    public void TheIdleWobbleSwingsPausesAndStartsAgain()
    {
        var t = Node();
        TweenUtils.DoTurnTableIdleRotate(t, 20, 1.6f, 2);
        var angles = new List<float>();
        // The steps end on the turning points: 0.1 s to 5, then 0.4, 0.8 and 0.4 s to -20, 20 and
        // 0. The 2.0 s step is the pause, and the final 0.1 s reaches 5 again, the start of the
        // next round.
        foreach (var dt in new[] { 0.1, 0.4, 0.8, 0.4, 2.0, 0.1 })
        {
            Frame(dt);
            float z = t.localEulerAngles.Z;
            // Euler angles read back from 0 to 360, so 340 is turned into -20 before comparing.
            angles.Add(MathF.Round(z > 180 ? z - 360 : z, 2));
        }
        Assert.Equal(new[] { 5f, -20f, 20f, 0f, 0f, 5f }, angles);
    }

    [Fact]
    public void TheLotterySpinStopsTheSlotUnderThePointerAndTicksOncePerTurn()
    {
        var wheel = Node("wheel");
        var arrow = Node("arrow");
        var slot = Node("slot");
        slot.localEulerAngles = new Vector3(0, 0, 90);
        int done = 0, ticks = 0;
        bool tilted = false;
        var spin = TweenUtils.DoTurnTableLotteryRotate(wheel, arrow, slot, 10, 5, () => done++);
        // 2640 steps of 1/240 s make 11 s, one more than the spin. The steps are this fine so that
        // a short flick of the arrow is not jumped over.
        for (int i = 0; i < 10 * 240 + 240; i++)
        {
            Frame(1.0 / 240);
            float z = arrow.localEulerAngles.Z;
            // The arrow counts as tilted when it leans more than one degree to the negative side.
            // Only the change from rest to tilted adds a tick, so one flick seen over many frames
            // counts once.
            bool now = z is > 180 and < 359;
            if (now && !tilted) ticks++;
            tilted = now;
        }
        // The slot sits at 90 degrees on the wheel, so the wheel must stop at 360 - 90 = 270 to
        // bring it to the top.
        Assert.Equal(270f, wheel.localEulerAngles.Z, 2);
        Assert.Equal((1, 5, 0f), (done, ticks, arrow.localEulerAngles.Z));
        Assert.False(spin.IsActive());
    }

    [Fact]
    public void EaseScaleLastsOneStepMoreAndKeepsAMirroredAxisMirrored()
    {
        var go = new SceneObject("e");
        go.transform.localScale = new Vector3(-1, 1, 1);
        int done = 0;
        TweenUtils.DoEaseScale(go, (int)Ease.Linear, 4, 1, 2, false, () => done++);
        // Four steps over one second take 0.25 s each, and one step more ends at 1.25 s. At 1.2 s
        // the callback must still be waiting.
        Frame(1.2);
        Assert.Equal(0, done);
        Frame(0.05);
        // The factor 2 applies to the size of each axis while its sign stays, so -1 becomes -2.
        Assert.Equal((1, -2f, 2f), (done, go.transform.localScale.X, go.transform.localScale.Y));
    }

    [Fact]
    public void TheEasedPathMovesRightWhileItsHeightFollowsTheCurve()
    {
        var go = new SceneObject("p");
        go.transform.localPosition = new Vector3(1, 2, 3);
        int done = 0;
        TweenUtils.DoEasePath(go, (int)Ease.InQuad, 10, 1, () => done++, false, 100, 50);
        Frame(1);
        // The offsets 100 and 50 are added to the start position, and z is untouched.
        Assert.Equal((new Vector3(101, 52, 3), 1), (go.transform.localPosition, done));
        var back = new SceneObject("r");
        // With the flag set, the curve is read backwards: x still moves right by 10 but the height
        // comes back to 0. A null callback is accepted here.
        TweenUtils.DoEasePath(back, (int)Ease.Linear, 4, 1, null, true, 10, 10);
        Frame(1);
        Assert.Equal(new Vector3(10, 0, 0), back.transform.localPosition);
        // 36 is outside the accepted ease numbers and is refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => TweenUtils.DoEasePath(back, 36, 4, 1));
    }

    [Fact]
    public void TheBreathingPulseShrinksThenSwingsUntilKilled()
    {
        var t = Node();
        var first = TweenUtils.PlayBreatheFx(t, 0.1f, 1);
        // The first leg takes half of the one-second swing, from 1 down to 0.9; full swings
        // between 0.9 and 1.1 follow.
        Frame(0.5);
        Assert.Equal(0.9f, t.localScale.X, 4);
        Frame(1);
        Assert.Equal(1.1f, t.localScale.X, 4);
        Frame(1);
        Assert.Equal(0.9f, t.localScale.X, 4);
        // The returned tween is only the opening shrink and is over by now. Killing it would not
        // stop the swing, so the loop has to be killed through the transform.
        Assert.False(first.IsActive());
        TweenUtils.DoKill(t);
        Frame(0.5);
        // Half a second more would have moved a living loop away from 0.9.
        Assert.Equal(0.9f, t.localScale.X, 4);
    }

    [Fact]
    public void ColourLoopsComeBackAndFadesReachTheirGroups()
    {
        var img = new SceneObject("i").AddComponent<Image>();
        var start = img.color;
        int done = 0;
        TweenUtils.TextChangeColor(img, 1, 0, 0, 0.25f, () => done++);
        var cgObj = new SceneObject("g");
        var cg = cgObj.AddComponent<CanvasGroup>();
        TweenUtils.ObjectFadeTo(cgObj, 0.5f, 1);
        // The fade starts by setting alpha to 0 inside the call, whatever it was before.
        Assert.Equal(0f, cg.alpha);
        Frame(1);
        Assert.Equal((start, 1, 0.5f), (img.color, done, cg.alpha));
        // A node without a CanvasGroup is refused with an exception that names the missing
        // component.
        Assert.Contains("has no CanvasGroup", Assert.Throws<ArgumentException>(() => TweenUtils.FadeTo(Node(), 0, 1)).Message);
    }

    [Fact]
    public void AHandleKeptAfterItsTweenEndedNeverReachesAnotherTween()
    {
        var t = Node();
        var old = TweenUtils.MoveTo(t, 5, 0, 0.1f);
        // Runs past the 0.1 s move and one frame beyond, so the ended tween has been let go before
        // a new one is made.
        Frame(0.2);
        Frame(0.1);
        Assert.False(old.IsActive());
        var next = t.TweenScale(2, 1);
        Assert.NotSame(old, next);
        // If ended tweens were handed out again, this old handle would stop the scale tween below.
        old.Kill();
        Frame(0.5);
        Assert.True(next.IsPlaying());
    }

    [Fact]
    public void BezierFormulasMeetTheirEndsAndMiddle()
    {
        Vector2 p0 = new(0, 0), p1 = new(4, 8), p2 = new(8, 0), p3 = new(12, 4);
        Assert.Equal(p0, TweenUtils.BezierCurve(p0, p1, p2, 0));
        Assert.Equal(p2, TweenUtils.BezierCurve(p0, p1, p2, 1));
        // The weights at the middle are 1, 2, 1 over 4, here (4, 4). The cubic below uses 1, 3, 3,
        // 1 over 8, here (6, 3.5).
        Assert.Equal((p0 + 2 * p1 + p2) / 4, TweenUtils.BezierCurve(p0, p1, p2, 0.5f));
        Assert.Equal(p3, TweenUtils.CalculateCubicBezierPoint(p0, p1, p2, p3, 1));
        Assert.Equal((p0 + 3 * p1 + 3 * p2 + p3) / 8, TweenUtils.CalculateCubicBezierPoint(p0, p1, p2, p3, 0.5f));
        Assert.Equal(Vector2.Normalize(p1 - p0), TweenUtils.BezierTangent(p0, p1, p2, p3, 0));
        // With all points equal the curve has no direction, and the result is zero instead of the
        // NaN that normalising a zero vector gives.
        Assert.Equal(Vector2.Zero, TweenUtils.BezierTangent(p0, p0, p0, p0, 0.3f));
    }
}
