using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything a canvas draws: a colour, whether it catches raycasts and a material slot.
/// A graphic draws only under an enabled canvas, in hierarchy order (children over parents).
/// </summary>
public abstract class Graphic : Behaviour, ILayoutElement
{
    public Color color = Color.white;

    /// <summary>When false, pointer raycasts pass through this graphic.</summary>
    public bool raycastTarget = true;

    /// <summary>The material to draw with; drawn as a plain tinted quad for now.</summary>
    public object? material;

    /// <summary>The material drawn with: the material slot's when it holds one.</summary>
    public virtual Material? materialForRendering => material as Material;

    public RectTransform rectTransform => gameObject.EnsureRectTransform();

    /// <summary>The nearest enabled canvas at or above this graphic.</summary>
    public Canvas? canvas => Canvas.NearestAt(transform);

    /// <summary>Place in the last draw walk (0 is drawn first); -1 when not drawn.</summary>
    public int depth { get; internal set; } = -1;

    public virtual Texture2D? mainTexture => null;

    private Color _tintFrom = Color.white, _tintTo = Color.white;
    private float _tintStart, _tintDuration;
    private bool _tintUnscaled;

    /// <summary>The colour transitions' tint, multiplied into <see cref="color"/> when drawn; read on the current clock.</summary>
    public Color tintColor
    {
        get
        {
            if (_tintDuration <= 0) return _tintTo;
            var t = ((_tintUnscaled ? Time.unscaledTime : Time.time) - _tintStart) / _tintDuration;
            return t >= 1 ? _tintTo : Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (keeping the tint's alpha unless <paramref name="useAlpha"/>).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var from = tintColor;
        if (!useAlpha) target.a = from.a;
        StartTint(from, target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha alone.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var from = tintColor;
        StartTint(from, new Color(from.r, from.g, from.b, alpha), duration, ignoreTimeScale);
    }

    private void StartTint(Color from, Color to, float duration, bool unscaled)
    {
        _tintFrom = from;
        _tintTo = to;
        _tintDuration = duration > 0 && float.IsFinite(duration) ? duration : 0;
        _tintUnscaled = unscaled;
        _tintStart = unscaled ? Time.unscaledTime : Time.time;
    }

    protected internal override void Awake() => gameObject.EnsureRectTransform();

    /// <summary>Fills <paramref name="mesh"/> with this graphic's quads in local space.</summary>
    public void PopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        OnPopulateMesh(mesh);
    }

    /// <summary>The default: the rect in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh) => mesh.AddRect(rectTransform.rect, UvBox.Full, color, null);

    /// <summary>True when the screen point (pixels, origin bottom-left) falls on this graphic.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        var world = Camera.ScreenToWorld(eventCamera, new Vector3(screenPoint, 0));
        return rectTransform.ContainsWorldPoint(new Vector2(world.X, world.Y));
    }

    // Layout sizes: graphics with a natural size (sprites, texts) give it as the preferred size.
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float preferredWidth => 0;
    public virtual float preferredHeight => 0;
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;

    /// <summary>Sizes the rect to the content's natural size, where it has one.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Every graphic is redrawn each frame; this queues its layout, whose sizes may follow its content.</summary>
    public void SetAllDirty() => SetLayoutDirty();

    /// <summary>Says the graphic's geometry changed; graphics that derive data from their content refresh it here.</summary>
    public virtual void SetVerticesDirty() { }

    /// <summary>Queues the layout this graphic's rect belongs to.</summary>
    public void SetLayoutDirty()
    {
        if (IsAlive) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}
