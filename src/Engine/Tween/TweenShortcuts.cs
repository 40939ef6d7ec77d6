using System.Numerics;

namespace Engine;

/// <summary>
/// Tweens of transforms, rect transforms, canvas groups, graphics and sliders, targeting the component they change (so
/// <see cref="Tweens.Kill"/> and <see cref="Tweens.IsTweening"/> find them by it). Each plays by itself.
/// </summary>
public static class TweenShortcuts
{
    private static Tweener Make(TweenKind kind, object target, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.NewTweener(kind, target, end, duration);
    }

    private static Vector4 V(Vector3 v) => new(v, 0);
    private static Vector4 V(Vector2 v) => new(v, 0, 0);

    /// <summary>World position.</summary>
    public static Tweener TweenMove(this Transform t, Vector3 endValue, float duration) => Make(TweenKind.Position, t, V(endValue), duration);

    /// <summary>World x only; y and z stay as they are.</summary>
    public static Tweener TweenMoveX(this Transform t, float endValue, float duration)
    {
        var tw = Make(TweenKind.Position, t, new Vector4(endValue, 0, 0, 0), duration);
        tw._axes = AxisConstraint.X;
        return tw;
    }

    public static Tweener TweenLocalMove(this Transform t, Vector3 endValue, float duration) => Make(TweenKind.LocalPosition, t, V(endValue), duration);

    /// <summary>Local x only; y and z stay as they are.</summary>
    public static Tweener TweenLocalMoveX(this Transform t, float endValue, float duration)
    {
        var tw = Make(TweenKind.LocalPosition, t, new Vector4(endValue, 0, 0, 0), duration);
        tw._axes = AxisConstraint.X;
        return tw;
    }

    /// <summary>Local y only; x and z stay as they are.</summary>
    public static Tweener TweenLocalMoveY(this Transform t, float endValue, float duration)
    {
        var tw = Make(TweenKind.LocalPosition, t, new Vector4(0, endValue, 0, 0), duration);
        tw._axes = AxisConstraint.Y;
        return tw;
    }

    public static Tweener TweenAnchorPos(this RectTransform t, Vector2 endValue, float duration) => Make(TweenKind.AnchoredPosition, t, V(endValue), duration);

    public static Tweener TweenSizeDelta(this RectTransform t, Vector2 endValue, float duration) => Make(TweenKind.SizeDelta, t, V(endValue), duration);

    public static Tweener TweenScale(this Transform t, Vector3 endValue, float duration) => Make(TweenKind.LocalScale, t, V(endValue), duration);

    /// <summary>Uniform scale on all three axes.</summary>
    public static Tweener TweenScale(this Transform t, float endValue, float duration) => Make(TweenKind.LocalScale, t, new Vector4(endValue, endValue, endValue, 0), duration);

    /// <summary>World rotation to Euler angles (degrees).</summary>
    public static Tweener TweenRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        var tw = Make(TweenKind.Rotation, t, V(endValue), duration);
        tw._rotateMode = mode;
        return tw;
    }

    public static Tweener TweenLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        var tw = Make(TweenKind.LocalRotation, t, V(endValue), duration);
        tw._rotateMode = mode;
        return tw;
    }

    /// <summary>
    /// World position through the points from where the target is, at constant speed along the path. Curved paths are
    /// measured in <paramref name="resolution"/> pieces per segment; <paramref name="axes"/> other than None keeps the
    /// other axes where they are (X | Y locks z).
    /// </summary>
    public static Tweener TweenPath(this Transform t, IReadOnlyList<Vector3> points, float duration, PathType pathType = PathType.Linear,
        int resolution = 10, AxisConstraint axes = AxisConstraint.None) => Path(TweenKind.Path, t, points, duration, pathType, resolution, axes);

    public static Tweener TweenLocalPath(this Transform t, IReadOnlyList<Vector3> points, float duration, PathType pathType = PathType.Linear,
        int resolution = 10, AxisConstraint axes = AxisConstraint.None) => Path(TweenKind.LocalPath, t, points, duration, pathType, resolution, axes);

    private static Tweener Path(TweenKind kind, Transform t, IReadOnlyList<Vector3> points, float duration, PathType pathType, int resolution, AxisConstraint axes)
    {
        ArgumentNullException.ThrowIfNull(points);
        var tw = Make(kind, t, default, duration);
        for (int i = 0; i < points.Count; i++) tw.Data.Points.Add(points[i]);
        tw.Data.PathType = pathType;
        tw.Data.Resolution = Math.Max(1, resolution);
        tw._axes = axes;
        return tw;
    }

    /// <summary>
    /// Shakes the local position: <paramref name="vibrato"/> shakes a second, alternating along the strength, each
    /// turned by up to <paramref name="randomness"/> degrees; fading out to nothing when asked; back in place at the end.
    /// </summary>
    public static Tweener TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90,
        bool snapping = false, bool fadeOut = true) => Shake(TweenKind.ShakePosition, t, duration, strength, vibrato, randomness, snapping, fadeOut);

    public static Tweener TweenShakeAnchorPos(this RectTransform t, float duration, Vector2 strength, int vibrato = 10, float randomness = 90,
        bool snapping = false, bool fadeOut = true) => Shake(TweenKind.ShakeAnchorPos, t, duration, new Vector3(strength, 0), vibrato, randomness, snapping, fadeOut);

    private static Tweener Shake(TweenKind kind, Transform t, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        var tw = Make(kind, t, default, duration);
        tw.Data.Strength = strength;
        tw.Data.Vibrato = Math.Max(1, vibrato);
        tw.Data.Randomness = Math.Clamp(randomness, 0, 180);
        tw._snapping = snapping;
        tw.Data.FadeOut = fadeOut;
        tw._ease = Ease.Linear;
        return tw;
    }

    /// <summary>Punches the scale by <paramref name="punch"/> and springs back, overshooting by <paramref name="elasticity"/> (0..1).</summary>
    public static Tweener TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Punch(TweenKind.PunchScale, t, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local position by <paramref name="punch"/> and springs back.</summary>
    public static Tweener TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Punch(TweenKind.PunchPosition, t, punch, duration, vibrato, elasticity);

    private static Tweener Punch(TweenKind kind, Transform t, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var tw = Make(kind, t, default, duration);
        tw.Data.Strength = punch;
        tw.Data.Vibrato = Math.Max(1, vibrato);
        tw.Data.Elasticity = Math.Clamp(elasticity, 0, 1);
        tw._ease = Ease.Linear;
        return tw;
    }

    public static Tweener TweenFade(this CanvasGroup g, float endValue, float duration) => Make(TweenKind.CanvasGroupAlpha, g, new Vector4(endValue, 0, 0, 0), duration);

    /// <summary>The graphic's colour alpha.</summary>
    public static Tweener TweenFade(this Graphic g, float endValue, float duration) => Make(TweenKind.GraphicAlpha, g, new Vector4(endValue, 0, 0, 0), duration);

    public static Tweener TweenColor(this Graphic g, Color endValue, float duration) =>
        Make(TweenKind.GraphicColor, g, new Vector4(endValue.r, endValue.g, endValue.b, endValue.a), duration);

    /// <summary>The slider's value (raising its change event as a drag would).</summary>
    public static Tweener TweenValue(this Slider s, float endValue, float duration) => Make(TweenKind.SliderValue, s, new Vector4(endValue, 0, 0, 0), duration);

    /// <summary>Kills the root tweens whose target is this component, completing them first when asked.</summary>
    public static int KillTweens(this Component c, bool complete = false) => Tweens.Kill(c, complete);

    /// <summary>Completes the root tweens whose target is this component.</summary>
    public static int CompleteTweens(this Component c, bool withCallbacks = true) => Tweens.Complete(c, withCallbacks);
}
