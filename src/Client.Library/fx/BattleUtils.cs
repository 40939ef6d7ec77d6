using System.Globalization;
using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// The battle's presentation pieces for the scripts: rays of skeleton segments, straight and curved
/// missile flights, the hit flash, a state effect's start and end animations, and the hit shake.
/// </summary>
[LuaType]
public static class BattleUtils
{
    public const float RaySegment = 75;
    public const string FillMaterial = "SkeinFill";

    private static readonly Vector3 Rest = new(-1, 0, 0);

    /// <summary>A "GameBaseInfo" value as a number; a missing or non-numeric row is an error to the caller.</summary>
    private static float Row(string key)
    {
        var text = StageHelper.GetConstToStr(key);
        if (text == null) throw new InvalidOperationException($"the table \"GameBaseInfo\" has no row \"{key}\"");
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new InvalidOperationException($"the row \"{key}\" of \"GameBaseInfo\" is not a number: \"{text}\"");
        return v;
    }

    private static float ParentScaleX(Transform t, int up)
    {
        for (int i = 0; i < up && t != null; i++) t = t.parent!;
        return t == null ? 1 : t.localScale.X;
    }

    /// <summary>Segments of the skeleton model end to end, 75 units apart, from rect towards the target; each goes when its animation ends.</summary>
    [LuaCallable]
    public static void SetSkeinRay(string name, RectTransform rect, RectTransform targetRect)
    {
        var from = rect.position;
        var to = targetRect.position;
        float d = Vector3.Distance(from, to);
        var q = MathUtil.FromToRotation(Rest * ParentScaleX(rect, 1), to - from);
        int n = (int)MathF.Floor(d / RaySegment);
        for (int i = 0; i < n; i++)
        {
            var go = ObjectCache.instance.CreateObject(name, true, rect)
                ?? throw new InvalidOperationException($"the ray segment \"{name}\" cannot be made");
            var skeleton = go.GetComponent<SkeletonGraphic>()
                ?? throw new InvalidOperationException($"the ray segment \"{name}\" holds no skeleton graphic");
            SkeinHelper.SetSkeinDefaultRectTransform(skeleton);
            SkeinHelper.PlayFirstAnim(skeleton, false, null, () => SkeinHelper.RecyclSkeinModel(skeleton));
            go.transform.rotation = q;
            var rt = skeleton.rectTransform;
            rt.position += Vector3.Transform(new Vector3(-RaySegment * i, 0, 0), rt.rotation);
        }
    }

    /// <summary>How long a missile flies over <paramref name="distance"/>: at the row's velocity, at most the row's reach time; null (logged) for a negative velocity.</summary>
    public static float? MissileDuration(float distance)
    {
        float longest = Row("missileReachTime"), velocity = Row("missileVelocity");
        if (velocity < 0)
        {
            Log.Error($"the missile velocity in \"GameBaseInfo\" is negative ({velocity.ToString(CultureInfo.InvariantCulture)}); no missile flies");
            return null;
        }
        return MathF.Min(longest, distance / velocity);
    }

    [LuaCallable]
    public static void SetSkeinMissile(RectTransform rect, RectTransform targetRect, ActionDelegate? onFinished)
    {
        var from = rect.position;
        var to = targetRect.position;
        if (MissileDuration(Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y))) is not { } duration) return;
        rect.rotation = MathUtil.FromToRotation(Rest * ParentScaleX(rect, 2), to - from);
        rect.TweenMove(to, duration).OnComplete(() => onFinished?.Invoke());
    }

    /// <summary>The curve's two control points from s to e: a third of the way along, pushed aside by 0.3 of the length (scaled by k).</summary>
    public static (Vector2 C1, Vector2 C2) ParabolaControlPoints(Vector2 s, Vector2 e, float k)
    {
        var along = e - s;
        var u = along.LengthSquared() > 0 ? Vector2.Normalize(along) : Vector2.Zero;
        var p = new Vector2(u.Y, -u.X);
        var m = s + along / 3;
        var c1 = m + p * k * along.Length() * 0.3f;
        var c2 = c1 + u * (s - m).Length();
        return (c1, c2);
    }

    [LuaCallable]
    public static void SetSkeinParabola(RectTransform rect, RectTransform targetRect, ActionDelegate? onFinished)
    {
        var s = new Vector2(rect.position.X, rect.position.Y);
        var e = new Vector2(targetRect.position.X, targetRect.position.Y);
        var (c1, c2) = ParabolaControlPoints(s, e, ParentScaleX(rect, 2));
        float reach = Row("parabolaReachTime");
        TimeManager.instance.UpdateFrame(reach, t =>
        {
            float f = reach > 0 ? MathF.Min(1, t / reach) : 1;
            var point = TweenUtils.CalculateCubicBezierPoint(s, c1, c2, e, f);
            var tangent = TweenUtils.BezierTangent(s, c1, c2, e, f);
            rect.position = new Vector3(point, 0);
            if (tangent.LengthSquared() > 0) rect.rotation = MathUtil.FromToRotation(Rest, new Vector3(Vector2.Normalize(tangent), 0));
        }, () => onFinished?.Invoke(), () => !rect.IsAlive);
    }

    /// <summary>A white flash: the graphic switches to the fill material, which gets full phase in white.</summary>
    [LuaCallable]
    public static void AttackedMaterialShow(SkeletonGraphic skeleton)
    {
        // Only the fill material is written, never the shared default the graphic may show now.
        if (skeleton.materialForRendering is { } shown && shown.shader == BuiltinShaders.SkeinFill && shown != SkeletonGraphic.DefaultMaterial) Flash(shown);
        SkeinHelper.ChangeMaterial(skeleton, FillMaterial);
        ObjectCache.instance.CacheAssets(false, ControlHooks.CurrentModuleGroup(), null, () =>
        {
            if (skeleton.IsAlive && skeleton.material is Material fill) Flash(fill);
        }, [FillMaterial]);
    }

    private static void Flash(Material m)
    {
        m.SetColor("_FillColor", Color.white);
        m.SetFloat("_FillPhase", 1);
    }

    /// <summary>"born" once then "loop" looping; only "loop": looping at once; neither: nothing.</summary>
    [LuaCallable]
    public static void PlayStateStartAinm(SkeletonGraphic skeleton)
    {
        string? born = null, loop = null;
        foreach (var a in skeleton.skeletonDataAsset?.Animations ?? [])
        {
            if (a.Name == "born") born = a.Name;
            else if (a.Name == "loop") loop = a.Name;
            if (born != null && loop != null) break;
        }
        if (born != null) skeleton.PlayAnimation(born, false, () => { if (loop != null) skeleton.PlayAnimation(loop, true); });
        else if (loop != null) skeleton.PlayAnimation(loop, true);
    }

    [LuaCallable]
    public static void PlayStateEndAinm(SkeletonGraphic skeleton, OnSkeletonAction? onFinished)
    {
        if (skeleton.skeletonDataAsset?.FindAnimation("end") == null)
        {
            onFinished?.Invoke(skeleton);
            return;
        }
        skeleton.PlayAnimation("end", false, () => onFinished?.Invoke(skeleton));
    }

    [LuaCallable]
    public static void AttackShake(RectTransform rect) => rect.TweenShakeAnchorPos(0.1f, new Vector2(10, 10), 1, 90, false, true);
}
