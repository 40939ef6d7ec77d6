using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// The scene helper's animations: a window's open animation, coins and gems flying along random curves, a straight
/// move, a shake, a fade, a pop and the move-up with its completion action. Each builds tweens of the engine's
/// tweening platform and returns at once; the motion runs in the frame loop. Main thread only.
/// </summary>
public static partial class StageHelper
{
    /// <summary>The completion action of the latest move-up; the first move to complete after it takes and clears it.</summary>
    private static ActionDelegate? m_closeFun;

    // ---- the view animation ----

    /// <summary>
    /// Common: from alpha 0 and scale 0.6 up to 1.1 and back to 1 (0.11 + 0.04 s for a rect under 400 x 600, else
    /// 0.22 + 0.08 s) while the alpha rises (in-quad); Fade: alpha 1 to 0 in 0.2 s; other kinds move nothing.
    /// <paramref name="OnAnimationFinished"/> runs at the end; the whole waits <paramref name="delay"/> seconds first.
    /// </summary>
    public static void PlayViewAnimation(RectTransform trans, ActionDelegate? OnAnimationFinished = null,
        ViewAnimantion animationType = ViewAnimantion.Common, float delay = 0.0f)
    {
        var go = trans.gameObject;
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        var seq = Tweens.Sequence();
        if (animationType == ViewAnimantion.Fade)
        {
            group.alpha = 1;
            seq.Insert(0, group.TweenFade(0, 0.2f).SetEase(Ease.Linear));
        }
        else if (animationType == ViewAnimantion.Common)
        {
            var size = trans.sizeDelta;
            bool small = size.X < 400 && size.Y < 600;
            float grow = small ? 0.11f : 0.22f, settle = small ? 0.04f : 0.08f;
            group.alpha = 0;
            trans.localScale = new Vector3(0.6f, 0.6f, 1);
            seq.Insert(0, trans.TweenScale(new Vector3(1.1f, 1.1f, 1), grow).SetEase(Ease.Linear));
            seq.Append(trans.TweenScale(Vector3.One, settle).SetEase(Ease.Linear));
            seq.Insert(0, group.TweenFade(1, grow + settle).SetEase(Ease.InQuad));
        }
        if (OnAnimationFinished != null) seq.AppendCallback(OnAnimationFinished.Invoke);
        if (delay != 0) seq.SetDelay(delay);
        seq.Play();
    }

    public static void PlayViewAnimation(SceneObject obj, ActionDelegate? OnAnimationFinished = null, ViewAnimantion animationType = ViewAnimantion.Common) =>
        PlayViewAnimation(obj.EnsureRectTransform(), OnAnimationFinished, animationType);

    public static void PlayViewAnimationWithDelay(SceneObject obj, ActionDelegate? OnAnimationFinished = null, float delay = 0.0f,
        ViewAnimantion animationType = ViewAnimantion.Common) =>
        PlayViewAnimation(obj.EnsureRectTransform(), OnAnimationFinished, animationType, delay);

    // ---- the move-up ----

    /// <summary>
    /// Puts <paramref name="closeFun"/> in the class-wide slot, restarts every tween there is, and moves the object up by
    /// <paramref name="off"/> over <paramref name="time"/> after <paramref name="delay"/>; each move's completion calls
    /// whatever action the slot holds then, and empties it.
    /// </summary>
    [LuaCallable]
    public static Sequence SetAnimMoveUp(SceneObject obj, float off, float delay, float time, ActionDelegate? closeFun)
    {
        m_closeFun = closeFun;
        Tweens.RestartAll(includeDelay: true);
        var t = obj.transform;
        var seq = Tweens.Sequence();
        seq.Insert(delay, t.TweenLocalMove(t.localPosition + new Vector3(0, off, 0), time).OnComplete(MoveEnd));
        return seq;
    }

    // The slot is emptied before the call, so an action that starts a new move-up keeps that one's action.
    private static void MoveEnd()
    {
        var action = m_closeFun;
        if (action == null) return;
        m_closeFun = null;
        action();
    }

    // ---- fly curves and straight moves ----

    /// <summary>
    /// Flies each target from <paramref name="startPos"/> to <paramref name="destination"/> (world positions) along a
    /// quadratic curve whose control point is drawn at random; target i takes <paramref name="duration"/> + 0.05 x i s.
    /// Each arrival hides its target and calls <paramref name="onOneFinished"/>; the last one calls
    /// <paramref name="onFinished"/> instead.
    /// </summary>
    [LuaCallable]
    public static void FlyCurve(Transform[] targets, Vector3 startPos, Vector3 destination, float duration, ActionDelegate? onOneFinished,
        ActionDelegate? onFinished = null)
    {
        int count = targets.Length;
        var s2 = new Vector2(startPos.X, startPos.Y);
        var d2 = new Vector2(destination.X, destination.Y);
        for (int i = 0; i < count; i++)
        {
            var target = targets[i];
            target.position = startPos;
            float t = RandomSource.Range(0.4f, 0.9f);
            var toMiddle = (destination - startPos) * t;
            float angle = RandomSource.Range(0, 360) * MathUtil.Deg2Rad;
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            var control = s2 + new Vector2(toMiddle.X * cos - toMiddle.Y * sin, toMiddle.X * sin + toMiddle.Y * cos);
            var points = new Vector3[11];
            for (int k = 0; k <= 10; k++) points[k] = new Vector3(TweenUtils.BezierCurve(s2, control, d2, k * 0.1f), 0);
            bool last = i == count - 1;
            var go = target.gameObject;
            target.TweenPath(points, duration + 0.05f * i, PathType.Linear, 10, AxisConstraint.X | AxisConstraint.Y)
                .SetEase(Ease.InSine)
                .OnComplete(() =>
                {
                    SetSelfActive(go, false);
                    if (last) onFinished?.Invoke();
                    else onOneFinished?.Invoke();
                });
            SetSelfActive(go, true);
        }
    }

    /// <summary><see cref="FlyCurve"/> over the target's children, in child order.</summary>
    [LuaCallable]
    public static void ChildrenFlyCurve(Transform target, Vector3ForLua startPos, Vector3ForLua destination, float duration,
        ActionDelegate? onOneFinished, ActionDelegate? onFinished = null)
    {
        var children = new Transform[target.childCount];
        for (int i = 0; i < children.Length; i++) children[i] = target.GetChild(i);
        FlyCurve(children, startPos.ToVector3(), destination.ToVector3(), duration, onOneFinished, onFinished);
    }

    /// <summary>Moves the target from one world position to another (in-cubic), showing it while it moves.</summary>
    [LuaCallable]
    public static void MoveItemTo(Transform target, Vector3ForLua startPosition, Vector3ForLua endPosition, float duration, ActionDelegate? onFinished = null)
    {
        var from = startPosition.ToVector3();
        target.position = from;
        var go = target.gameObject;
        target.TweenPath([from, endPosition.ToVector3()], duration, PathType.Linear, 10, AxisConstraint.X | AxisConstraint.Y)
            .SetEase(Ease.InCubic)
            .OnStart(() => SetSelfActive(go, true))
            .OnComplete(() =>
            {
                SetSelfActive(go, false);
                onFinished?.Invoke();
            });
    }

    // ---- shake, fade and pop ----

    /// <summary>Ends any tween on the target at once (without callbacks), then shakes it: whole units, fading out.</summary>
    [LuaCallable]
    public static void ShakeUIItem(Transform target, float xStrength, float yStrength, float duration, int vibrato)
    {
        if (Tweens.IsTweening(target)) Tweens.Complete(target, withCallbacks: false);
        target.TweenShakePosition(duration, new Vector3(xStrength, yStrength, 0), vibrato, randomness: 0, snapping: true, fadeOut: true);
    }

    /// <summary>Kills the fades on the object's canvas group (adding one when missing), then fades from start to end.</summary>
    public static void FadeAlpha(SceneObject target, float endValue, float startValue, float duration = 0.5f, ActionDelegate? onFinished = null)
    {
        var group = target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
        Tweens.Kill(group);
        group.alpha = startValue;
        var fade = group.TweenFade(endValue, duration);
        if (onFinished != null) fade.OnComplete(onFinished.Invoke);
    }

    /// <summary>Unless the object's transform is tweening: scale to 1.5 and back, each way over <paramref name="duration"/>.</summary>
    public static void PlayPopAnimation(SceneObject target, float duration)
    {
        var t = target.transform;
        if (Tweens.IsTweening(t)) return;
        t.TweenScale(1.5f, duration).SetLoops(2, LoopType.Yoyo);
    }
}
