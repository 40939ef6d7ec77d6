using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// Ready-made tweens for the scripts over the engine's tweening platform: a class-wide registry of named sequences,
/// moves, fades, scales, rotations, colour tweens, an integer count, the prize-wheel rotations, eased paths and scales,
/// a breathing pulse and the Bezier formulas. Every tween made here plays by itself and belongs to the platform; only
/// the registry's sequences are kept. What is handed back is never reused by the pool, so a handle a script keeps
/// stays its own tween even after it ended.
/// A "callback" runs when the tween completes. Main thread only.
/// </summary>
[LuaType]
public static class TweenUtils
{
    /// <summary>Registered sequences by name; entries stay after their sequence ended, until <see cref="Remove"/>.</summary>
    public static readonly Dictionary<string, Sequence> Sequences = [];

    /// <summary>The time <see cref="InsertTweener"/> places a tween at.</summary>
    public const float InsertTime = 0.3f;

    // ---- the sequence registry ----

    /// <summary>The sequence registered under the name, or a new empty one registered now.</summary>
    [LuaCallable]
    public static Sequence CreateSequence(string sequenceName)
    {
        if (Sequences.TryGetValue(sequenceName, out var s)) return s;
        s = Tweens.Sequence();
        s.SetRecyclable(false);
        Sequences[sequenceName] = s;
        return s;
    }

    [LuaCallable]
    public static Sequence? GetSequence(string sequenceName) => Sequences.GetValueOrDefault(sequenceName);

    /// <summary>Forgets the name; the sequence itself goes on.</summary>
    [LuaCallable]
    public static void Remove(string sequenceName) => Sequences.Remove(sequenceName);

    /// <summary>Appends the tween to the named sequence; nothing for an unknown name or a sequence that has ended
    /// (the tween then plays on its own).</summary>
    [LuaCallable]
    public static void AddTweener(string sequenceName, Tween tweener)
    {
        if (Live(sequenceName) is { } s) s.Append(tweener);
    }

    /// <summary>Inserts the tween at 0.3 s into the named sequence; nothing for an unknown name or an ended sequence.</summary>
    [LuaCallable]
    public static void InsertTweener(string sequenceName, Tween tweener)
    {
        if (Live(sequenceName) is { } s) s.Insert(InsertTime, tweener);
    }

    /// <summary>Appends <paramref name="onFinish"/> (when given) at the end, then plays backwards or forwards.</summary>
    [LuaCallable]
    public static void Play(string sequenceName, bool reverse = false, ActionDelegate? onFinish = null)
    {
        if (Live(sequenceName) is not { } s) return;
        if (onFinish != null) s.AppendCallback(onFinish.Invoke);
        if (reverse) s.PlayBackwards();
        else s.PlayForward();
    }

    private static Sequence? Live(string name) => Sequences.TryGetValue(name, out var s) && s.IsActive() ? s : null;

    // ---- moves, sizes, scales and rotations ----

    [LuaCallable]
    public static Tween MoveTo(Transform transform, float x, float y, float duration, ActionDelegate? onFinish = null, int ease = 0)
    {
        var e = EaseOf(ease);
        return Kept(Eased(transform.TweenLocalMove(new Vector3(x, y, 0), duration), e).OnComplete(Call(onFinish)));
    }

    [LuaCallable]
    public static Tween MoveToByWorld(Transform transform, float x, float y, float duration, ActionDelegate? onFinish = null, int ease = 0)
    {
        var e = EaseOf(ease);
        return Kept(Eased(transform.TweenMove(new Vector3(x, y, 0), duration), e).OnComplete(Call(onFinish)));
    }

    [LuaCallable]
    public static Tween MoveToByAnchored(RectTransform rect, float x, float y, float duration, ActionDelegate? onFinish = null) =>
        Kept(rect.TweenAnchorPos(new Vector2(x, y), duration).OnComplete(Call(onFinish)));

    /// <summary>Local x to <paramref name="x"/> and back, for ever.</summary>
    [LuaCallable]
    public static Tween MoveLeftRight(Transform transform, float x, float duration) =>
        Kept(transform.TweenLocalMoveX(x, duration).SetLoops(-1, LoopType.Yoyo));

    [LuaCallable]
    public static Tween SizeDeltaTo(RectTransform rt, float x, float y, float duration, ActionDelegate? onFinish = null) =>
        Kept(rt.TweenSizeDelta(new Vector2(x, y), duration).OnComplete(Call(onFinish)));

    [LuaCallable]
    public static Tween ScaleTo(Transform transform, float x, float y, float duratioin) =>
        Kept(transform.TweenScale(new Vector3(x, y, 1), duratioin));

    /// <summary>With s the local scale x: to 1.1 s, to 0.9 s, back to s, each over half the duration.</summary>
    [LuaCallable]
    public static Sequence ScaleInAndOut(Transform transform, float duration = 0.2f)
    {
        float s = transform.localScale.X, half = duration / 2;
        var seq = Tweens.Sequence()
            .Append(transform.TweenScale(new Vector3(1.1f * s, 1.1f * s, 1), half))
            .Append(transform.TweenScale(new Vector3(0.9f * s, 0.9f * s, 1), half))
            .Append(transform.TweenScale(new Vector3(s, s, 1), half));
        seq.Play();
        return Kept(seq);
    }

    /// <summary>Rotation to (0, 0, endValue) the shortest way.</summary>
    [LuaCallable]
    public static Tween Rotate(Transform transform, float endValue, float duratioin) =>
        Kept(transform.TweenRotate(new Vector3(0, 0, endValue), duratioin));

    /// <summary>
    /// With s the scale now: to s x (1 - factor) over half the duration, then between that and s x (1 + factor) for ever.
    /// Returns the first tween; <see cref="DoKill(Transform, bool)"/> on the transform stops the pulse.
    /// </summary>
    public static Tween PlayBreatheFx(Transform target, float factor, float duration)
    {
        var s = target.localScale;
        return Kept(target.TweenScale(s * (1 - factor), duration / 2).SetEase(Ease.Linear).OnComplete(() =>
            target.TweenScale(s * (1 + factor), duration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)));
    }

    // ---- fades and colours ----

    [LuaCallable]
    public static Tween FadeTo(CanvasGroup cg, float endValue, float duration, ActionDelegate? onFinish = null) =>
        Kept(cg.TweenFade(endValue, duration).OnComplete(Call(onFinish)));

    /// <summary>The same on the transform's canvas group.</summary>
    [LuaCallable]
    public static Tween FadeTo(Transform transform, float endValue, float duration, ActionDelegate? onFinish = null) =>
        FadeTo(Need<CanvasGroup>(transform.gameObject), endValue, duration, onFinish);

    /// <summary>Sets the object's canvas group alpha to 0, then tweens it to <paramref name="endValue"/>.</summary>
    [LuaCallable]
    public static Tween ObjectFadeTo(SceneObject obj, float endValue, float duration)
    {
        var cg = Need<CanvasGroup>(obj);
        cg.alpha = 0;
        return Kept(cg.TweenFade(endValue, duration));
    }

    [LuaCallable]
    public static Tween TextFadeTo(Graphic text, float endValue, float duratioin, ActionDelegate? onFinish = null) =>
        Kept(text.TweenFade(endValue, duratioin).OnComplete(Call(onFinish)));

    [LuaCallable]
    public static Tween TextFadeInAndOut(Graphic text, float duratioin) =>
        Kept(text.TweenFade(1, duratioin).SetLoops(-1, LoopType.Yoyo));

    /// <summary>Colour to (r, g, b, 1) and back twice (four yoyo loops); the callback after the fourth.</summary>
    [LuaCallable]
    public static Tween TextChangeColor(Graphic text, float r, float g, float b, float duration, ActionDelegate? onFinish = null) =>
        Kept(text.TweenColor(new Color(r, g, b, 1), duration).SetLoops(4, LoopType.Yoyo).OnComplete(Call(onFinish)));

    [LuaCallable]
    public static Tween SkeinFadeTo(Graphic skeleton, float endValue, float duration) => Kept(skeleton.TweenFade(endValue, duration));

    [LuaCallable]
    public static Tween DOImageAlphaValue(Image image, float endValue, float duration, ActionDelegate? onFinish = null) =>
        Kept(image.TweenFade(endValue, duration).OnComplete(Call(onFinish)));

    /// <summary>Alpha 0 at once, then to 1 and back for ever.</summary>
    [LuaCallable]
    public static Tween DoImageFadeInAndOut(Image image, float duration)
    {
        StageHelper.SetImageAlpha(image.gameObject, 0);
        return Kept(image.TweenFade(1, duration).SetLoops(-1, LoopType.Yoyo));
    }

    [LuaCallable]
    public static Tween DoRawImageAlphaValue(SceneObject obj, float endValue, float duration, ActionDelegate? onFinish = null) =>
        Kept(Need<RawImage>(obj).TweenFade(endValue, duration).OnComplete(Call(onFinish)));

    // ---- values ----

    /// <summary>The slider's value to <paramref name="endValue"/> (the tween does not snap it), callback.</summary>
    [LuaCallable]
    public static Tween DOSliderValue(Slider slider, float endValue, float duration, ActionDelegate? onFinish = null) =>
        Kept(slider.TweenValue(endValue, duration).OnComplete(Call(onFinish)));

    [LuaCallable]
    public static void TweenSliderTo(Slider target, float endValue, float duration, ActionDelegate? onFinished = null) =>
        DOSliderValue(target, endValue, duration, onFinished);

    /// <summary>Counts from <paramref name="start"/> to <paramref name="end"/>: each step hands the integer to
    /// <paramref name="onUpate"/>; <paramref name="onFinished"/> runs after the last one.</summary>
    [LuaCallable]
    public static void IntValueChange(int start, int end, float duration, ActionIntDelegate? onUpate, ActionDelegate? onFinished = null)
    {
        int current = start;
        Tweens.To(() => current, v => { current = v; onUpate?.Invoke(v); }, end, duration).OnComplete(Call(onFinished));
    }

    // ---- wheels and eased motions ----

    /// <summary>
    /// An endless wobble about the local angle z0 now: to z0 + e/4, to z0 - e, to z0 + e, back to z0, then a pause of
    /// <paramref name="delay"/>; one loop lasts 17/16 x duration + delay.
    /// </summary>
    [LuaCallable]
    public static Sequence DoTurnTableIdleRotate(Transform transform, float endValue, float duration, float delay = 2.0f)
    {
        float z0 = transform.localEulerAngles.Z;
        Tweener To(float z, float d) => transform.TweenLocalRotate(new Vector3(0, 0, z), d);
        var seq = Tweens.Sequence()
            .Append(To(z0 + endValue / 4, duration / 16))
            .Append(To(z0 - endValue, duration / 4).SetEase(Ease.InOutQuad))
            .Append(To(z0 + endValue, duration / 2).SetEase(Ease.InOutQuart))
            .Append(To(z0, duration / 4).SetEase(Ease.InOutQuad))
            .Append(To(z0, delay));
        seq.SetLoops(-1, LoopType.Restart);
        return Kept(seq);
    }

    /// <summary>
    /// Spins the wheel <paramref name="round"/> full turns and on until the slot <paramref name="endTrans"/> stands under
    /// the pointer (out-quint, or the given curve); the pointer ticks each time the wheel's angle comes round past 0.
    /// </summary>
    [LuaCallable]
    public static Sequence DoTurnTableLotteryRotate(Transform transform, Transform arrowTrans, Transform endTrans, float duration, int round = 5,
        ActionDelegate? onFinished = null, EaseFunction? easeFunc = null)
    {
        float a = endTrans.localEulerAngles.Z;
        var spin = transform.TweenLocalRotate(new Vector3(0, 0, round * 360 + (360 - a)), duration, RotateMode.FastBeyond360);
        if (easeFunc != null) spin.SetEase(easeFunc);
        else spin.SetEase(Ease.OutQuint);
        var seq = Tweens.Sequence().Append(spin);
        bool armed = false;
        seq.OnUpdate(() =>
        {
            float z = transform.localEulerAngles.Z;
            if (z is >= 0 and < 10)
            {
                if (!armed) return;
                arrowTrans.TweenLocalRotate(new Vector3(0, 0, -15), 0.1f)
                    .OnComplete(() => arrowTrans.TweenLocalRotate(Vector3.Zero, 0.3f));
                armed = false;
            }
            else if (z >= 10) armed = true;
        });
        seq.OnComplete(Call(onFinished));
        return Kept(seq);
    }

    /// <summary>
    /// Moves the object <paramref name="scale_X"/> to the right over <paramref name="pointCount"/> steps while its height
    /// follows the ease from y to y + <paramref name="scale_Y"/> (read backwards when <paramref name="reverse"/>).
    /// </summary>
    public static Tween DoEasePath(SceneObject go, int ease, int pointCount, float duration, ActionDelegate? onFinish = null, bool reverse = false,
        float scale_X = 1.0f, float scale_Y = 1.0f)
    {
        var t = go.transform;
        var p0 = t.localPosition;
        int n = Math.Max(1, pointCount);
        var curve = EaseOf(ease);
        var points = new Vector3[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float u = reverse ? (float)(n - i) / n : (float)i / n;
            points[i] = new Vector3(p0.X + (float)i / n * scale_X, p0.Y + scale_Y * EaseCurves.Evaluate(curve, u), p0.Z);
        }
        return Kept(t.TweenLocalPath(points, duration, PathType.Linear, 10, AxisConstraint.X | AxisConstraint.Y)
            .SetEase(Ease.OutQuad).OnComplete(Call(onFinish)));
    }

    /// <summary>
    /// Scales through <paramref name="pointCount"/> + 1 eased steps of duration / pointCount each, from the scale now to
    /// <paramref name="endValue"/> per axis (negative on a mirrored axis), then calls <paramref name="onFinish"/>.
    /// </summary>
    public static void DoEaseScale(SceneObject go, int ease, int pointCount, float duration, float endValue, bool reverse = false, ActionDelegate? onFinish = null)
    {
        var t = go.transform;
        float sx = t.localScale.X, sy = t.localScale.Y;
        float ex = sx > 0 ? endValue : -endValue, ey = sy > 0 ? endValue : -endValue;
        int n = Math.Max(1, pointCount);
        var curve = EaseOf(ease);
        var seq = Tweens.Sequence();
        for (int i = 0; i <= n; i++)
        {
            float u = reverse ? (float)(n - i) / n : (float)i / n;
            float e = EaseCurves.Evaluate(curve, u);
            seq.Append(t.TweenScale(new Vector3(sx + (ex - sx) * e, sy + (ey - sy) * e, 1), duration / n));
        }
        if (onFinish != null) seq.AppendCallback(onFinish.Invoke);
        seq.Play();
    }

    // ---- Bezier formulas ----

    /// <summary>(1-t)^2 P0 + 2(1-t)t P1 + t^2 P2.</summary>
    [LuaCallable]
    public static Vector2 BezierCurve(Vector2 P0, Vector2 P1, Vector2 P2, float t)
    {
        float u = 1 - t;
        return u * u * P0 + 2 * u * t * P1 + t * t * P2;
    }

    /// <summary>(1-t)^3 p0 + 3(1-t)^2 t p1 + 3(1-t) t^2 p2 + t^3 p3.</summary>
    [LuaCallable]
    public static Vector2 CalculateCubicBezierPoint(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>The unit tangent of the cubic curve at t; a zero derivative stays zero.</summary>
    [LuaCallable]
    public static Vector2 BezierTangent(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float u = 1 - t;
        var d = -3 * u * u * p0 + 3 * (u * u - 2 * u * t) * p1 + 3 * (2 * u * t - t * t) * p2 + 3 * t * t * p3;
        float len = d.Length();
        return len > 0 ? d / len : Vector2.Zero;
    }

    // ---- control of tweens ----

    /// <summary>Every tween of the platform back to its start, its delay to wait again.</summary>
    [LuaCallable]
    public static void StopAllTweener() => Tweens.RewindAll(includeDelay: true);

    /// <summary>Kills every tween on the transform, completing each first when asked.</summary>
    public static void DoKill(Transform target, bool complete = false) => Tweens.Kill(target, complete);

    public static void DoKill(Sequence sequence, bool complete = false) => sequence.Kill(complete);

    public static void DoKill(Tweener tweener, bool complete = false) => tweener.Kill(complete);

    public static Sequence DoPlay(Sequence sequence) { sequence.Play(); return sequence; }

    public static Tweener DoPlay(Tweener tweener) { tweener.Play(); return tweener; }

    public static void DoPause(Sequence sequence) => sequence.Pause();

    public static void DoDelay(Tweener tweener, float delay) => tweener.SetDelay(delay);

    public static Tweener OnUpdateAction(Tweener tweener, Action onUpate) { tweener.OnUpdate(onUpate); return tweener; }

    public static Tweener OnCompleteAction(Tweener tweener, Action onComplete) { tweener.OnComplete(onComplete); return tweener; }

    // ---- helpers ----

    // Scripts may keep what they are given: those tweens are never reused by the pool, so an old handle stays its own.
    private static T Kept<T>(T tween) where T : Tween
    {
        tween.SetRecyclable(false);
        return tween;
    }

    private static Action? Call(ActionDelegate? action) => action == null ? null : action.Invoke;

    private static Ease EaseOf(int id) =>
        id is >= 0 and <= (int)Ease.InOutFlash ? (Ease)id : throw new ArgumentOutOfRangeException(nameof(id), id, "ease ids run from 0 to 35");

    // Id 0 leaves the platform's default ease.
    private static Tween Eased(Tweener t, Ease ease) => ease == Ease.Unset ? t : t.SetEase(ease);

    private static T Need<T>(SceneObject obj) where T : Component =>
        obj.GetComponent<T>() ?? throw new ArgumentException($"{obj.name} has no {typeof(T).Name}");
}
