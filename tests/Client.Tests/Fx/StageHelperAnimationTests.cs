/*
 * Exercises the StageHelper animations on bare scene objects, with no window and no real time. A
 * test builds its object, starts one animation and then moves the fake clock with Frame, reading
 * transform, alpha and callback counts between steps. Frame takes the time to add, not an absolute
 * time, so each expected value depends on the sum of the steps before it. Coins and Fly set up the
 * flying-coin cases, and Fly reseeds the shared random source so that a flight can be repeated
 * exactly.
 */
using System.Numerics;
using Client.Library;
using Engine;

namespace Client.Tests.Fx;

/// <summary>The scene helper's animations sampled on the fake clock.</summary>
public sealed class StageHelperAnimationTests : WorldTest
{
    private static RectTransform View(float w, float h)
    {
        var rt = new SceneObject("view").EnsureRectTransform();
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// The expected alpha curve. It is applied to the whole open time, so the grow and settle legs
    /// share one fade.
    /// </summary>
    private static float InQuad(float t) => t * t;

    /// <summary>
    /// Width, height, grow time and settle time. One large side is enough for the slower class: 300
    /// x 700 is only tall and 400 x 100 is only wide, yet both take 0.22 + 0.08 s, against 0.11 +
    /// 0.04 s for 300 x 500.
    /// </summary>
    public static TheoryData<float, float, float, float> Sizes => new()
    {
        { 300, 500, 0.11f, 0.04f },
        { 300, 700, 0.22f, 0.08f },
        { 400, 100, 0.22f, 0.08f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheCommonOpenGrowsSettlesAndFadesInOnItsSizeClassTimes(float w, float h, float grow, float settle)
    {
        var rt = View(w, h);
        int finished = 0;
        StageHelper.PlayViewAnimation(rt, () => finished++);
        var group = rt.GetComponent<CanvasGroup>()!;
        // Read before any Frame, so the start values must be set inside the call itself; otherwise
        // the panel would show at full size for a frame.
        Assert.Equal((0f, new Vector3(0.6f, 0.6f, 1)), (group.alpha, rt.localScale));
        // Scale runs linearly from 0.6 to 1.1 and then from 1.1 to 1, which gives 0.85 and 1.05 at
        // the two midpoints. Alpha ignores that break: for 300 x 500 it is (0.11 / 0.15)², about
        // 0.54, when the scale peaks.
        float total = grow + settle;
        // (time, scale, alpha) along the way.
        var samples = new[]
        {
            (grow / 2, 0.85f, InQuad(grow / 2 / total)),
            (grow, 1.1f, InQuad(grow / total)),
            (grow + settle / 2, 1.05f, InQuad((grow + settle / 2) / total)),
            (total, 1f, 1f),
        };
        float now = 0;
        foreach (var (at, scale, alpha) in samples)
        {
            // The sample times are absolute, so only the difference from the last one is stepped.
            Frame(at - now);
            now = at;
            Assert.Equal(scale, rt.localScale.X, 3);
            Assert.Equal((rt.localScale.X, 1f), (rt.localScale.Y, rt.localScale.Z));
            Assert.Equal(alpha, group.alpha, 3);
        }
        Assert.Equal(1, finished);
    }

    [Fact]
    public void FadeGoesOutInAFifthOfASecondAndOtherKindsOnlyCallBack()
    {
        var fading = View(100, 100);
        StageHelper.PlayViewAnimation(fading, null, ViewAnimantion.Fade);
        var still = View(100, 100);
        int called = 0;
        // This overload takes the scene object instead of its RectTransform.
        StageHelper.PlayViewAnimation(still.gameObject, () => called++, ViewAnimantion.UpDown);
        Frame(0.1);
        Assert.Equal(0.5f, fading.GetComponent<CanvasGroup>()!.alpha, 3);
        // The callback has already run by the first frame, and the view keeps full scale and
        // alpha, although a CanvasGroup is present on it.
        Assert.Equal((1, Vector3.One, 1f), (called, still.localScale, still.GetComponent<CanvasGroup>()!.alpha));
        Frame(0.1);
        Assert.Equal(0f, fading.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    [Fact]
    public void ADelayedOpenWaitsAtItsStartValues()
    {
        var rt = View(300, 500);
        StageHelper.PlayViewAnimationWithDelay(rt.gameObject, null, 0.5f);
        // The whole delay passes with scale and alpha still at their start values, so the view
        // stays invisible while it waits. The next 0.11 s is exactly the grow time of the 300 x
        // 500 class.
        Frame(0.5);
        Assert.Equal((0.6f, 0f), (rt.localScale.X, rt.GetComponent<CanvasGroup>()!.alpha));
        Frame(0.11);
        Assert.Equal(1.1f, rt.localScale.X, 3);
    }

    /// <summary>
    /// The targets start inactive, so that a test can see FlyCurve switch them on.
    /// </summary>
    private static Transform[] Coins(int n)
    {
        var parent = new SceneObject("coins").transform;
        var list = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var go = new SceneObject($"coin{i}");
            go.transform.SetParent(parent);
            go.SetActive(false);
            list[i] = go.transform;
        }
        return list;
    }

    private (List<string> Log, Transform[] Coins) Fly(int count, int seed)
    {
        // Seeding right before the flight makes the drawn curves depend on the seed alone, not on
        // what ran earlier.
        RandomSource.Source = new Random(seed);
        var coins = Coins(count);
        var log = new List<string>();
        // The first callback belongs to each target but the last, the second to the last one. Both
        // log the clock, so the order and the time of arrival are checked together.
        StageHelper.FlyCurve(coins, new Vector3(-100, -200, 5), new Vector3(200, 300, 0), 1,
            () => log.Add($"one@{Engine.Time.time:0.00}"), () => log.Add($"all@{Engine.Time.time:0.00}"));
        return (log, coins);
    }

    [Fact]
    public void TheFlyCurveTakesFiveHundredthsLongerPerTargetAndTheLastOneAloneFinishes()
    {
        var (log, coins) = Fly(3, 7);
        Assert.All(coins, c => Assert.True(c.gameObject.activeSelf));
        Assert.All(coins, c => Assert.Equal(new Vector3(-100, -200, 5), c.position));
        var mids = new List<Vector3>();
        // 24 steps of 0.05 s reach 1.2 s, past the last arrival at 1.10 s. Index 9 is the tenth
        // step, 0.5 s in.
        for (int i = 0; i < 24; i++)
        {
            Frame(0.05);
            if (i == 9) mids.AddRange(coins.Select(c => c.position));
        }
        Assert.Equal(new[] { "one@1.00", "one@1.05", "all@1.10" }, log);
        Assert.All(coins, c => Assert.False(c.gameObject.activeSelf));
        Assert.All(coins, c => Assert.Equal(new Vector3(200, 300, 5), c.position)); // the path's z is locked
        // Curved: half way the coins are off the straight line, and each on its own curve.
        var dir = Vector2.Normalize(new Vector2(300, 500));
        // The cross product with the unit direction is the distance from the straight line through
        // the start point, so each coin must be more than one unit off it.
        Assert.All(mids, m => Assert.True(MathF.Abs(dir.X * (m.Y + 200) - dir.Y * (m.X + 100)) > 1, $"{m} is on the line"));
        Assert.Equal(3, mids.Distinct().Count());

        // The same seed draws the same curves; one target alone calls only the last callback.
        FrameLoop.Reset(Clock);
        // Fly sets seed 7 again, and ten steps bring this flight to the same 0.5 s at which the
        // first was sampled.
        var again = Fly(3, 7);
        for (int i = 0; i < 10; i++) Frame(0.05);
        Assert.Equal(mids, again.Coins.Select(c => c.position));
        FrameLoop.Reset(Clock);
        var one = Fly(1, 3);
        for (int i = 0; i < 24; i++) Frame(0.05);
        Assert.Single(one.Log, l => l.StartsWith("all@"));
    }

    [Fact]
    public void TwoMoveUpsShareTheSlotTheFirstCompletionTakesTheSecondAction()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var calls = new List<string>();
        StageHelper.SetAnimMoveUp(a, 50, 0.1f, 0.5f, () => calls.Add("first"));
        Frame(0.3);
        // The first move is still under way, so this call replaces its stored action. Both objects
        // still reach their own heights, but "first" is lost and "second" runs just once.
        StageHelper.SetAnimMoveUp(b, 80, 0.1f, 0.5f, () => calls.Add("second"));
        for (int i = 0; i < 10; i++) Frame(0.1);
        Assert.Equal(new[] { "second" }, calls);
        Assert.Equal((50f, 80f), (a.transform.localPosition.Y, b.transform.localPosition.Y));
    }

    [Fact]
    public void AShakeEndsTheRunningOneAtOnceAndSettlesInPlace()
    {
        var t = new SceneObject("counter").transform;
        t.localPosition = new Vector3(10, 20, 0);
        StageHelper.ShakeUIItem(t, 0, 10, 1, 20);
        Frame(0.33);
        Assert.NotEqual(new Vector3(10, 20, 0), t.localPosition);
        // Counted while the first shake runs; compared with the count after the end in the last
        // assertion.
        var first = Tweens.ActiveCount;
        t.localScale = Vector3.One;
        StageHelper.ShakeUIItem(t, 0, 10, 0.1f, 40);
        // No Frame lies between the second call and this check, so the running shake must be
        // completed inside the call. Left where it was, the item would take a displaced position
        // as its rest place and drift with each shake.
        Assert.Equal(new Vector3(10, 20, 0), t.localPosition); // the first one jumped to its end
        Frame(0.02);
        // During the shake the offset snaps to whole units.
        Assert.Equal(t.localPosition.Y, MathF.Round(t.localPosition.Y));
        Frame(0.1);
        Assert.Equal(new Vector3(10, 20, 0), t.localPosition);
        Assert.Equal((1, 0), (first, Tweens.ActiveCount));
    }

    [Fact]
    public void APopIsSkippedWhileTheTransformTweensAndOtherwiseGrowsAndReturns()
    {
        var go = new SceneObject("pop");
        // The move touches position only, yet it is enough to make the pop skip, because the check
        // is for a tween on the transform and not for one on its scale.
        go.transform.TweenLocalMoveX(10, 0.5f);
        StageHelper.PlayPopAnimation(go, 0.2f);
        // 0.2 s is when a pop would be at its peak of 1.5, so a scale of one here proves it was
        // skipped.
        Frame(0.2);
        Assert.Equal(Vector3.One, go.transform.localScale);
        // Brings the total to 0.5 s, which ends the move and lets the next pop start.
        Frame(0.3);
        StageHelper.PlayPopAnimation(go, 0.2f);
        Frame(0.2);
        Assert.Equal(1.5f, go.transform.localScale.X, 4);
        Frame(0.2);
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.False(Tweens.IsTweening(go.transform));
    }

    [Fact]
    public void AFadeKillsTheRunningFadeAndGoesFromItsStartValue()
    {
        var go = new SceneObject("f");
        var calls = new List<string>();
        // The end value comes before the start value: this fades from 0 to 1, and the later call
        // from 0.8 to 0.2.
        StageHelper.FadeAlpha(go, 1, 0, 1, () => calls.Add("old"));
        Frame(0.5);
        StageHelper.FadeAlpha(go, 0.2f, 0.8f, 0.5f, () => calls.Add("new"));
        Assert.Equal(0.8f, go.GetComponent<CanvasGroup>()!.alpha);
        // One second covers the new fade and also the half second the old one had left, so a
        // surviving old fade would show in the alpha or in the calls.
        for (int i = 0; i < 10; i++) Frame(0.1);
        // The second fade reuses the CanvasGroup; a second group on the object would multiply into
        // its alpha.
        Assert.Equal((0.2f, 1), (MathF.Round(go.GetComponent<CanvasGroup>()!.alpha, 4), go.GetComponents<CanvasGroup>().Length));
        Assert.Equal(new[] { "new" }, calls);
    }

    [Fact]
    public void AStraightMoveShowsTheItemWhileItTravels()
    {
        var go = new SceneObject("gem");
        go.SetActive(false);
        int done = 0;
        StageHelper.MoveItemTo(go.transform, Vector3ForLua.CreateVector3ForLua(0, 0, 3), Vector3ForLua.CreateVector3ForLua(100, 0, 0), 1, () => done++);
        Frame(0.5);
        Assert.True(go.activeSelf);
        Assert.Equal(12.5f, go.transform.position.X, 3); // in-cubic at half time
        Assert.Equal(3f, go.transform.position.Z); // the start's z, kept
        Frame(0.5);
        // On arrival the item is hidden again and the callback has run once.
        Assert.Equal((false, 1, 100f), (go.activeSelf, done, go.transform.position.X));
    }
}
