using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a skeleton through the canvas, its root at the rect's pivot, one skeleton unit a UI unit.
/// Plays its starting animation when it has data; the animation state advances each frame on game
/// time (or unscaled time) before drawing.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    public SkeletonData? skeletonDataAsset;
    public string startingAnimation = "";
    public bool startingLoop;
    public float timeScale = 1;
    public bool unscaledTime;
    public bool freeze;

    /// <summary>The name of the animation of the latest once-play given a completion callback.</summary>
    public string? completeAnimName;

    private static Material? _defaultMaterial;

    /// <summary>The material every skeleton graphic draws with when its own slot is empty; shared, so never written to.</summary>
    public static Material DefaultMaterial => _defaultMaterial is { IsAlive: true } m ? m : _defaultMaterial = new Material(BuiltinShaders.Skeleton, "SkeletonGraphicDefault");

    public Skeleton? Skeleton { get; private set; }
    public AnimationState? AnimationState { get; private set; }

    public override Material? materialForRendering => material as Material ?? DefaultMaterial;

    public override Texture2D? mainTexture => skeletonDataAsset?.Atlas;

    public bool IsValid => Skeleton != null;

    protected internal override void Awake()
    {
        base.Awake();
        Initialize(false);
    }

    /// <summary>Builds the skeleton and its state from the data (again when <paramref name="overwrite"/>), starting the starting animation.</summary>
    public void Initialize(bool overwrite)
    {
        if (Skeleton != null && !overwrite) return;
        Skeleton = null;
        AnimationState = null;
        if (skeletonDataAsset is null || !skeletonDataAsset.IsAlive) return;
        Skeleton = new Skeleton(skeletonDataAsset);
        AnimationState = new AnimationState(skeletonDataAsset);
        if (!string.IsNullOrEmpty(startingAnimation))
        {
            if (skeletonDataAsset.FindAnimation(startingAnimation) != null) AnimationState.SetAnimation(0, startingAnimation, startingLoop);
            else Log.Error($"skeleton data \"{skeletonDataAsset.name}\" has no animation \"{startingAnimation}\"", this);
        }
        Pose(0);
    }

    protected internal override void Update()
    {
        if (freeze || AnimationState == null) return;
        Pose((unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * timeScale);
    }

    private void Pose(float delta)
    {
        if (AnimationState == null || Skeleton == null) return;
        AnimationState.Update(delta);
        AnimationState.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }

    /// <summary>
    /// Plays <paramref name="animName"/> alone on a track, looping or once; with a callback on a
    /// once-play, the callback runs once, at the first completion of an entry of that name while it
    /// is still the latest such once-play's name. Returns the entry (null when the graphic has no skeleton).
    /// </summary>
    public TrackEntry? PlayAnimation(string animName, bool loop, Action? onFinished = null, int trackIndex = 0)
    {
        if (AnimationState == null) Initialize(false);
        var state = AnimationState;
        if (state == null) return null;
        var record = new CompletionRecord(this, onFinished);
        state.ClearTracks();
        startingLoop = loop;
        TrackEntry entry;
        try { entry = state.SetAnimation(trackIndex, animName, loop); }
        catch (ArgumentException e)
        {
            Log.Error(e.Message, this);
            return null;
        }
        if (onFinished != null && !loop)
        {
            completeAnimName = animName;
            state.Complete += record.OnComplete;
        }
        return entry;
    }

    private sealed class CompletionRecord(SkeletonGraphic graphic, Action? callback)
    {
        private Action? _callback = callback;

        public void OnComplete(TrackEntry entry)
        {
            if (_callback == null || entry.Animation.Name != graphic.completeAnimName) return;
            var c = _callback;
            _callback = null;
            c();
        }
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var skeleton = Skeleton;
        var atlas = skeletonDataAsset?.Atlas;
        if (skeleton == null || atlas == null) return;
        float tw = atlas.width, th = atlas.height;
        Color tint = color;
        foreach (var slot in skeleton.SlotList)
        {
            var a = slot.Attachment;
            if (a == null) continue;
            var sc = slot.Color;
            Color32 c = new Color(tint.r * sc.r, tint.g * sc.g, tint.b * sc.b, tint.a * sc.a);
            if (c.a == 0) continue;
            float r = a.Rotation * MathF.PI / 180, cos = MathF.Cos(r), sin = MathF.Sin(r);
            float hw = a.Width / 2, hh = a.Height / 2;
            var bone = slot.Bone;
            Vector2 Corner(float x, float y) => bone.LocalToWorld(a.X + x * cos - y * sin, a.Y + x * sin + y * cos);
            var rect = a.Rect;
            float u0 = rect.xMin / tw, u1 = rect.xMax / tw, vTop = 1 - rect.yMax / th, vBottom = 1 - rect.yMin / th;
            mesh.Add(new UIQuad
            {
                V0 = Corner(-hw, -hh), V1 = Corner(-hw, hh), V2 = Corner(hw, hh), V3 = Corner(hw, -hh),
                T0 = new(u0, vBottom), T1 = new(u0, vTop), T2 = new(u1, vTop), T3 = new(u1, vBottom),
                Color = c, Texture = atlas,
            });
        }
    }
}
