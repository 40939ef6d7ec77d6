/*
 * Compares every ease id of the tween engine with an equation written out independently here.
 * Bounce, Elastic and Tri supply the curves too long for one line, and Curves lists one function
 * per id. The main test runs one tween from 0 to 1 for each id side by side and compares them all
 * at 0, 0.25, 0.5, 0.75 and 1. A second test covers a custom curve and a changed default.
 */
namespace Engine.Tests.Tweening;

/// <summary>Every ease id, run through a real tween on the fake clock, against the textbook equations.</summary>
public sealed class EaseTableTests : WorldTest
{
    /// <summary>
    /// C1 sets how far the back curves overshoot; the in-out one uses the larger C2, about 2.595.
    /// </summary>
    private const double C1 = 1.70158, C2 = C1 * 1.525;

    /// <summary>
    /// Four parabolas of the same steepness, each shifted to its own low point at 0, 0.75, 0.9375
    /// and 0.984375. For t = 0.5 the second applies: t becomes about -0.0455 and the result is
    /// 0.7656.
    /// </summary>
    private static double Bounce(double t)
    {
        if (t < 1 / 2.75) return 7.5625 * t * t;
        if (t < 2 / 2.75) { t -= 1.5 / 2.75; return 7.5625 * t * t + 0.75; }
        if (t < 2.5 / 2.75) { t -= 2.25 / 2.75; return 7.5625 * t * t + 0.9375; }
        t -= 2.625 / 2.75;
        return 7.5625 * t * t + 0.984375;
    }

    /// <summary>
    /// The ends are returned as they are because the formula misses 0 at the start: with p = 0.3 it
    /// gives about -0.0005, more than the test's tolerance.
    /// </summary>
    private static double Elastic(double t, double p) =>
        t is 0 or 1 ? t : -Math.Pow(2, 10 * (t - 1)) * Math.Sin((t - 1 - p / 4) * 2 * Math.PI / p);

    // Five half waves (two flashes and the last rise) between 0 and 1.
    private static double Tri(double t)
    {
        if (t <= 0 || t >= 1) return Math.Clamp(t, 0, 1);
        double u = t * 5;
        int i = (int)u;
        // Even pieces rise and odd ones fall: t = 0.25 gives u = 1.25, piece 1, so 1 - 0.25 =
        // 0.75.
        return i % 2 == 0 ? u - i : 1 - (u - i);
    }

    /// <summary>
    /// The index is the numeric value of Ease, so the order here must follow the enum exactly.
    /// </summary>
    private static readonly Func<double, double>[] Curves =
    [
        t => 1 - (1 - t) * (1 - t),                                  // 0 unset: the default, out-quad
        t => t,
        t => 1 - Math.Cos(t * Math.PI / 2), t => Math.Sin(t * Math.PI / 2), t => -(Math.Cos(Math.PI * t) - 1) / 2,
        t => t * t, t => 1 - (1 - t) * (1 - t), t => t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2,
        t => t * t * t, t => 1 - Math.Pow(1 - t, 3), t => t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2,
        t => Math.Pow(t, 4), t => 1 - Math.Pow(1 - t, 4), t => t < 0.5 ? 8 * Math.Pow(t, 4) : 1 - Math.Pow(-2 * t + 2, 4) / 2,
        t => Math.Pow(t, 5), t => 1 - Math.Pow(1 - t, 5), t => t < 0.5 ? 16 * Math.Pow(t, 5) : 1 - Math.Pow(-2 * t + 2, 5) / 2,
        t => t == 0 ? 0 : Math.Pow(2, 10 * t - 10), t => t == 1 ? 1 : 1 - Math.Pow(2, -10 * t),
        t => t is 0 or 1 ? t : t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2,
        t => 1 - Math.Sqrt(1 - t * t), t => Math.Sqrt(1 - Math.Pow(t - 1, 2)),
        t => t < 0.5 ? (1 - Math.Sqrt(1 - Math.Pow(2 * t, 2))) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * t + 2, 2)) + 1) / 2,
        t => Elastic(t, 0.3), t => 1 - Elastic(1 - t, 0.3),
        t => t < 0.5 ? Elastic(2 * t, 0.45) / 2 : 1 - Elastic(2 - 2 * t, 0.45) / 2,
        t => (C1 + 1) * t * t * t - C1 * t * t, t => 1 + (C1 + 1) * Math.Pow(t - 1, 3) + C1 * Math.Pow(t - 1, 2),
        t => t < 0.5 ? Math.Pow(2 * t, 2) * ((C2 + 1) * 2 * t - C2) / 2 : (Math.Pow(2 * t - 2, 2) * ((C2 + 1) * (t * 2 - 2) + C2) + 2) / 2,
        t => 1 - Bounce(1 - t), Bounce, t => t < 0.5 ? (1 - Bounce(1 - 2 * t)) / 2 : (1 + Bounce(2 * t - 1)) / 2,
        Tri, t => Tri(t) * t, t => 1 - (1 - Tri(t)) * (1 - t),
        t => t < 0.5 ? Tri(2 * t) * 2 * t / 2 : 0.5 + (1 - (1 - Tri(2 * t - 1)) * (2 - 2 * t)) / 2,
    ];

    [Fact]
    public void EveryEaseIdFollowsItsEquationAtTheQuarterPoints()
    {
        // These two checks tie the table to the enum: a new ease without an equation fails here
        // first.
        Assert.Equal(36, Curves.Length);
        Assert.Equal(35, (int)Enum.GetValues<Ease>().Max());
        var values = new float[36];
        for (int id = 0; id < 36; id++)
        {
            // The lambdas run after the loop, so each needs its own copy; sharing id would leave
            // them all at 36, outside the array.
            int i = id;
            Tweens.To(() => values[i], v => values[i] = v, 1f, 1f).SetEase((Ease)id);
        }
        for (int step = 0; step <= 4; step++)
        {
            if (step > 0) Frame(0.25);
            else Frame(0); // the first step takes the start values and moves nothing
            double t = step / 4.0;
            for (int id = 0; id < 36; id++)
                Assert.True(Math.Abs(values[id] - Curves[id](t)) < 1e-4, $"{(Ease)id} at {t}: {values[id]}, expected {Curves[id](t)}");
        }
        // The last step brings every tween to its full second, and ended tweens leave the active
        // count.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ACustomCurveAndTheDefaultEaseApply()
    {
        float a = 0, b = 0;
        Tweens.To(() => a, v => a = v, 10f, 1f).SetEase(t => t * t * t);
        // Set after the first tween was made and before the second, which names no ease and so
        // runs linear to 5; the first gives 10 x 0.5 cubed, 1.25.
        Tweens.DefaultEase = Ease.Linear;
        Tweens.To(() => b, v => b = v, 10f, 1f);
        Frame(0.5);
        Assert.Equal(1.25f, a, 4);
        Assert.Equal(5f, b, 4);
    }
}
