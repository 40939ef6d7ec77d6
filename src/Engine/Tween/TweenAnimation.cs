using System.Numerics;

namespace Engine;

/// <summary>What an authored tween animation changes on its object.</summary>
public enum TweenAnimationType
{
    Move = 0, LocalMove = 1, AnchorPos = 2, Scale = 3, Rotate = 4, LocalRotate = 5, Fade = 6, Color = 7, SizeDelta = 8,
}

/// <summary>
/// A tween authored on a template: what it changes, the end value, timing and loops. With <see cref="autoPlay"/> it
/// plays once its object is active (at start, after <see cref="delay"/>); <see cref="Restart"/> plays it again from
/// the start values it took the first time. When <see cref="hasOnComplete"/> is set, <see cref="onComplete"/> is raised
/// each time it completes. Fade changes the object's canvas group, or its graphic when it has no group.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    public TweenAnimationType animationType;
    public float duration = 1f;
    public float delay;
    public Ease easeType = Ease.OutQuad;
    public int loops = 1;
    public LoopType loopType;
    public float endValueFloat;
    public Vector3 endValueV3;
    public Vector2 endValueV2;
    public Color endValueColor = Color.white;
    public bool isRelative;
    public bool isFrom;
    public bool autoPlay = true;
    public bool autoKill;
    public string id = "";
    public bool hasOnComplete;

    /// <summary>Raised at each completion when <see cref="hasOnComplete"/> is set; listeners are added by code.</summary>
    public readonly UIEvent onComplete = new();

    private Tween? _tween;
    private Action? _completed;

    /// <summary>The tween made for this animation; null before it first plays or after it ended.</summary>
    public Tween? tween => _tween is { } t && t.IsActive() ? t : null;

    protected internal override void Start()
    {
        if (autoPlay && tween == null) Create();
    }

    /// <summary>Plays from the start again (after the delay), making the tween when there is none.</summary>
    public void Restart()
    {
        if (tween is { } t) t.Restart();
        else Create();
    }

    public void Play() { if (tween is { } t) t.Play(); else Create(); }

    public void Pause() => tween?.Pause();

    public void Complete() => tween?.Complete();

    public void Kill()
    {
        tween?.Kill();
        _tween = null;
    }

    protected internal override void OnDestroy() => Kill();

    private void Create()
    {
        var t = Make();
        if (t == null)
        {
            Log.Warning($"{name}: TweenAnimation {animationType} has nothing to tween on this object");
            return;
        }
        if (isRelative) t.SetRelative();
        if (isFrom) t.From();
        t.SetEase(easeType).SetLoops(loops, loopType).SetDelay(delay).SetAutoKill(autoKill).SetRecyclable(false);
        if (!string.IsNullOrEmpty(id)) t.SetId(id);
        _completed ??= OnCompleted;
        t.OnComplete(_completed);
        _tween = t;
    }

    private void OnCompleted()
    {
        if (hasOnComplete) onComplete.Invoke();
    }

    private Tweener? Make()
    {
        var tr = transform;
        switch (animationType)
        {
            case TweenAnimationType.Move: return tr.TweenMove(endValueV3, duration);
            case TweenAnimationType.LocalMove: return tr.TweenLocalMove(endValueV3, duration);
            case TweenAnimationType.AnchorPos: return tr is RectTransform rt ? rt.TweenAnchorPos(endValueV2, duration) : null;
            case TweenAnimationType.SizeDelta: return tr is RectTransform rs ? rs.TweenSizeDelta(endValueV2, duration) : null;
            case TweenAnimationType.Scale: return tr.TweenScale(endValueV3, duration);
            case TweenAnimationType.Rotate: return tr.TweenRotate(endValueV3, duration);
            case TweenAnimationType.LocalRotate: return tr.TweenLocalRotate(endValueV3, duration);
            case TweenAnimationType.Fade:
                if (GetComponent<CanvasGroup>() is { } group) return group.TweenFade(endValueFloat, duration);
                return GetComponent<Graphic>()?.TweenFade(endValueFloat, duration);
            case TweenAnimationType.Color: return GetComponent<Graphic>()?.TweenColor(endValueColor, duration);
            default: return null;
        }
    }
}
