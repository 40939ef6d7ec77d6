using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Ease curves by id; the ids are the ones scripts pass as numbers. Unset takes <see cref="Tweens.DefaultEase"/>.</summary>
public enum Ease
{
    Unset = 0, Linear = 1,
    InSine = 2, OutSine = 3, InOutSine = 4,
    InQuad = 5, OutQuad = 6, InOutQuad = 7,
    InCubic = 8, OutCubic = 9, InOutCubic = 10,
    InQuart = 11, OutQuart = 12, InOutQuart = 13,
    InQuint = 14, OutQuint = 15, InOutQuint = 16,
    InExpo = 17, OutExpo = 18, InOutExpo = 19,
    InCirc = 20, OutCirc = 21, InOutCirc = 22,
    InElastic = 23, OutElastic = 24, InOutElastic = 25,
    InBack = 26, OutBack = 27, InOutBack = 28,
    InBounce = 29, OutBounce = 30, InOutBounce = 31,
    Flash = 32, InFlash = 33, OutFlash = 34, InOutFlash = 35,
}

/// <summary>A custom ease: progress 0..1 in, eased progress out (0 at 0 and 1 at 1 for a curve that ends in place).</summary>
public delegate float EaseFunction(float t);

/// <summary>
/// The standard easing equations on normalized time. Back overshoots by 1.70158 (in-out by 1.70158 x 1.525);
/// elastic has amplitude 1 and period 0.3 (in-out 0.45). A flash is a triangle wave of
/// <see cref="FlashCount"/> flashes that ends on the end value: plain flashes at full height, in-flash
/// grows towards the end, out-flash settles from the first flash, in-out-flash does one then the other.
/// </summary>
public static class EaseCurves
{
    public const float BackOvershoot = 1.70158f;
    public const int FlashCount = 2;

    public static float Evaluate(Ease ease, float t)
    {
        if (ease == Ease.Unset) ease = Tweens.DefaultEase == Ease.Unset ? Ease.OutQuad : Tweens.DefaultEase;
        if (IsCommon(ease)) return Common(ease, t);
        switch (ease)
        {
            case Ease.InExpo: return t <= 0 ? 0 : MathF.Pow(2, 10 * (t - 1));
            case Ease.OutExpo: return t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                return t < 0.5f ? 0.5f * MathF.Pow(2, 20 * t - 10) : 0.5f * (2 - MathF.Pow(2, -20 * t + 10));
            case Ease.InCirc: return 1 - MathF.Sqrt(MathF.Max(0, 1 - t * t));
            case Ease.OutCirc: { float u = t - 1; return MathF.Sqrt(MathF.Max(0, 1 - u * u)); }
            case Ease.InOutCirc:
            {
                float u = 2 * t;
                if (u < 1) return -0.5f * (MathF.Sqrt(MathF.Max(0, 1 - u * u)) - 1);
                u -= 2;
                return 0.5f * (MathF.Sqrt(MathF.Max(0, 1 - u * u)) + 1);
            }
            case Ease.InElastic: return InElastic(t, 0.3f);
            case Ease.OutElastic: return 1 - InElastic(1 - t, 0.3f);
            case Ease.InOutElastic:
                return t < 0.5f ? 0.5f * InElastic(2 * t, 0.45f) : 1 - 0.5f * InElastic(2 - 2 * t, 0.45f);
            case Ease.InBack: return t * t * ((BackOvershoot + 1) * t - BackOvershoot);
            case Ease.OutBack: { float u = t - 1; return u * u * ((BackOvershoot + 1) * u + BackOvershoot) + 1; }
            case Ease.InOutBack:
            {
                const float s = BackOvershoot * 1.525f;
                float u = 2 * t;
                if (u < 1) return 0.5f * (u * u * ((s + 1) * u - s));
                u -= 2;
                return 0.5f * (u * u * ((s + 1) * u + s) + 2);
            }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1 - OutBounce(1 - 2 * t)) : 0.5f * OutBounce(2 * t - 1) + 0.5f;
            case Ease.Flash: return Triangle(t);
            case Ease.InFlash: return Triangle(t) * t;
            case Ease.OutFlash: return 1 - (1 - Triangle(t)) * (1 - t);
            case Ease.InOutFlash: return t < 0.5f ? 0.5f * Triangle(2 * t) * 2 * t : 0.5f + 0.5f * (1 - (1 - Triangle(2 * t - 1)) * (2 - 2 * t));
            default: return t;
        }
    }


    /// <summary>The tween step's evaluation: the common curves inline, the others through <see cref="Evaluate"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float EvaluateInline(Ease ease, float t) => IsCommon(ease) ? Common(ease, t) : Evaluate(ease, t);

    private static bool IsCommon(Ease ease) => (uint)(ease - Ease.Linear) <= (uint)(Ease.InOutQuint - Ease.Linear);

    // Linear, sine and the powers: cheap enough to inline where many tweens are stepped.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Common(Ease ease, float t)
    {
        const float halfPi = MathF.PI / 2;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * halfPi);
            case Ease.OutSine: return MathF.Sin(t * halfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 + 4 * (t - 1) * (t - 1) * (t - 1);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1; return 1 - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8 * t * t * t * t; float u = t - 1; return 1 - 8 * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1; return u * u * u * u * u + 1; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16 * t * t * t * t * t; float u = t - 1; return 1 + 16 * u * u * u * u * u; }
            default: return t;
        }
    }

    // Penner's in-elastic with amplitude 1: the phase shift is a quarter period.
    private static float InElastic(float t, float period)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        float s = period / 4;
        float u = t - 1;
        return -(MathF.Pow(2, 10 * u) * MathF.Sin((u - s) * (2 * MathF.PI) / period));
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // 2 x FlashCount + 1 half waves: up, down, ..., up, so it ends on 1.
    private static float Triangle(float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        float u = t * (2 * FlashCount + 1);
        int i = (int)u;
        float phase = u - i;
        return (i & 1) == 0 ? phase : 1 - phase;
    }
}
