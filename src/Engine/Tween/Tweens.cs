using System.Numerics;

namespace Engine;

/// <summary>
/// The tweening platform: makes tweens and sequences (pooled), steps the playing ones once per frame in the frame loop's
/// tween step (game time, or unscaled time for tweens that ignore the time scale), and finds them by target or id.
/// A tween made during a frame first moves in the next frame's step, so it runs exactly as long as the clocks say.
/// A tween whose target was destroyed ends quietly; a callback that throws is logged and the rest go on.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> Active = [];
    // Beside each tween of Active, at the same index: its lean slot (see Step).
    private static LeanTween[] _lean = new LeanTween[256];
    // Set when a tween ends or joins a sequence, so the step knows the list needs compacting.
    private static bool _ended;
    private static int _stepAt;
    private static readonly Stack<Tweener> FreeTweeners = new();
    private static readonly Stack<Sequence> FreeSequences = new();
    private static bool _stepping;

    /// <summary>The ease of tweens that set none (Unset).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Root tweens and sequences alive now (nested ones are counted by their sequence).</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in Active)
                if (t._active && t._parent == null) n++;
            return n;
        }
    }

    /// <summary>Pooled tweeners and sequences waiting to be reused.</summary>
    public static int PooledCount => FreeTweeners.Count + FreeSequences.Count;

    // ---- making tweens ----

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Value(TweenKind.Float, getter, setter, new Vector4(endValue, 0, 0, 0), duration);

    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Value(TweenKind.Int, getter, setter, new Vector4(endValue, 0, 0, 0), duration);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Value(TweenKind.Vector2, getter, setter, new Vector4(endValue, 0, 0), duration);

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Value(TweenKind.Vector3, getter, setter, new Vector4(endValue, 0), duration);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Value(TweenKind.Color, getter, setter, new Vector4(endValue.r, endValue.g, endValue.b, endValue.a), duration);

    /// <summary>An eased value from one number to another, handed to <paramref name="onUpdate"/> at each step.</summary>
    public static Tweener Float(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var t = Value(TweenKind.Float, null, onUpdate, new Vector4(to, 0, 0, 0), duration);
        t._fromValue = new Vector4(from, 0, 0, 0);
        return t;
    }

    private static Tweener Value(TweenKind kind, Delegate? getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        if (getter == null && kind != TweenKind.Float) throw new ArgumentNullException(nameof(getter));
        var t = NewTweener(kind, null, end, duration);
        t._getter = getter ?? ZeroFloat;
        t._setter = setter;
        return t;
    }

    private static readonly Func<float> ZeroFloat = () => 0f;

    /// <summary>An empty sequence, playing.</summary>
    public static Sequence Sequence()
    {
        var s = FreeSequences.Count > 0 ? FreeSequences.Pop() : new Sequence();
        Begin(s);
        return s;
    }

    internal static Tweener NewTweener(TweenKind kind, object? target, Vector4 end, float duration)
    {
        var t = FreeTweeners.Count > 0 ? FreeTweeners.Pop() : new Tweener();
        t._kind = kind;
        t._target = target;
        t._end = end;
        t._duration = Math.Max(0, duration);
        Begin(t);
        return t;
    }

    private static void Begin(Tween t)
    {
        t.Activate();
        t._delayDone = true;
        if (Active.Count == _lean.Length) Array.Resize(ref _lean, _lean.Length * 2);
        Active.Add(t);
    }

    // ---- finding and controlling ----

    private static bool Matches(Tween t, object targetOrId) =>
        t._active && t._parent == null && (Equals(t._target, targetOrId) || Equals(t.IdOrNull, targetOrId));

    /// <summary>True when a live root tween has this target or id (and has not completed).</summary>
    public static bool IsTweening(object? targetOrId)
    {
        if (targetOrId == null) return false;
        foreach (var t in Active)
            if (Matches(t, targetOrId) && !t._complete && !t.TargetGone) return true;
        return false;
    }

    /// <summary>Kills every root tween with this target or id, completing each first when asked; returns how many.</summary>
    public static int Kill(object? targetOrId, bool complete = false)
    {
        if (targetOrId == null) return 0;
        int n = 0;
        for (int i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (!Matches(t, targetOrId)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Completes every root tween with this target or id; returns how many.</summary>
    public static int Complete(object? targetOrId, bool withCallbacks = true)
    {
        if (targetOrId == null) return 0;
        int n = 0;
        for (int i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (!Matches(t, targetOrId) || t._complete) continue;
            t.Complete(withCallbacks);
            n++;
        }
        return n;
    }

    public static void KillAll(bool complete = false)
    {
        for (int i = 0; i < Active.Count; i++)
            if (Active[i]._parent == null) Active[i].Kill(complete);
    }

    /// <summary>Every root tween back to its start, paused (its delay to wait again when asked).</summary>
    public static void RewindAll(bool includeDelay = true)
    {
        for (int i = 0; i < Active.Count; i++)
            if (Active[i]._parent == null) Active[i].Rewind(includeDelay);
    }

    /// <summary>Every root tween from its start again, playing (after its delay when asked).</summary>
    public static void RestartAll(bool includeDelay = true)
    {
        for (int i = 0; i < Active.Count; i++)
            if (Active[i]._parent == null) Active[i].Restart(includeDelay);
    }

    // ---- the frame loop's side ----

    /// <summary>
    /// One playing float tween in the middle of its only loop, copied out of its object so the step walks these in a
    /// row: the common case (many value tweens running, no callbacks) costs the ease and the setter call. The object's
    /// position is stale while it runs here; <see cref="Tween.Sync"/> takes it back before anything else looks at it.
    /// </summary>
    private struct LeanTween
    {
        public Action<float>? Setter; // null: the slot is empty and the tween steps the general way
        public double Position;
        public float Duration, Start, Change;
        public byte Ease;
        public bool Unscaled;
    }

    /// <summary>
    /// The tween step of a frame: moves every playing root tween by its frame time, then recycles the ended ones.
    /// Tweens in a lean slot step there; the others step the general way and take a lean slot when they qualify.
    /// </summary>
    internal static void Step(float deltaTime, float unscaledDeltaTime)
    {
        if (_stepping) return;
        _stepping = true;
        try
        {
            int frame = Time.frameCount;
            int count = Active.Count; // tweens made during the step start next frame
            int i = 0;
            while (i < count)
            {
                try
                {
                    StepFrom(i, count, frame, deltaTime, unscaledDeltaTime);
                    i = count;
                }
                catch (Exception e)
                {
                    // A setter threw in the lean step: as in the general one, logged, and its tween ends.
                    Log.Exception(e);
                    i = _stepAt;
                    count = Math.Min(count, Active.Count); // a callback may have reset the world
                    if (i < count) Active[i].EndQuietly();
                    i++;
                }
            }
        }
        finally
        {
            _stepping = false;
        }
        if (_ended) Compact();
    }

    // The loop stays out of the caller's try, so its index lives in a register; the index is noted for the catch.
    private static void StepFrom(int i, int count, int frame, float deltaTime, float unscaledDeltaTime)
    {
        for (; i < count; i++)
        {
            _stepAt = i;
            // Read again each time: a setter or callback that makes tweens can grow the array.
            ref LeanTween lean = ref _lean[i];
            if (lean.Setter is { } setter)
            {
                double to = lean.Position + (lean.Unscaled ? unscaledDeltaTime : deltaTime);
                if (to < lean.Duration - 1e-5 && to >= 0)
                {
                    lean.Position = to;
                    setter(lean.Start + lean.Change * EaseCurves.EvaluateInline((Ease)lean.Ease, (float)(to / lean.Duration)));
                    continue;
                }
                // Reaching the end (or going below the start) is the general step's business.
                TakeBack(Active[i]);
            }
            StepGeneral(Active[i], i, frame, deltaTime, unscaledDeltaTime);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void StepGeneral(Tween t, int index, int frame, float deltaTime, float unscaledDeltaTime)
    {
        if (!t._active || t._parent != null || !t._playing) return;
        if (t.TargetGone) { t.Deactivate(); return; }
        float dt = t._createdFrame == frame ? 0 : t._unscaled ? unscaledDeltaTime : deltaTime;
        Advance(t, dt);
        if (t is Tweener { _kind: TweenKind.Float, _setter: Action<float> setter } tw && t._createdFrame != frame && CanStepLean(tw))
        {
            _lean[index] = new LeanTween
            {
                Setter = setter, Position = tw._position, Duration = tw._duration,
                Start = tw._start.X, Change = tw._change.X, Ease = (byte)tw._ease, Unscaled = tw._unscaled,
            };
            tw._lean = index;
        }
    }

    // What the lean step assumes: running forwards in its only loop, nothing to call back but the setter, no target to
    // watch for destruction, a built-in ease, plain values.
    private static bool CanStepLean(Tweener t) =>
        t._active && t._playing && t._parent == null && t._startupDone && t._started && t._delayDone && !t._backwards
        && t._loops == 1 && !t._complete && t._onUpdate == null && t._easeFunction == null && !t._snapping
        && t._target is not EngineObject && (uint)t._ease <= byte.MaxValue;

    /// <summary>Ends a tween's lean run: its position goes back to the object and the slot empties.</summary>
    internal static void TakeBack(Tween t)
    {
        ref LeanTween lean = ref _lean[t._lean];
        t._position = lean.Position;
        lean = default;
        t._lean = -1;
    }

    internal static double LeanPosition(int slot) => _lean[slot].Position;

    internal static void NoteEnded() => _ended = true;

    private static void Advance(Tween t, float dt)
    {
        if (!t._delayDone)
        {
            t._delayElapsed += dt;
            if (t._delayElapsed < t._delay) return;
            dt = t._delayElapsed - t._delay;
            t._delayDone = true;
        }
        if (t is Tweener tw && tw.TryStepWithin(dt)) return;
        if (!t.ApplyPosition(t._position + (t._backwards ? -dt : dt), true)) return;
        if (t._backwards && t._position <= 0) t._playing = false;
        else if (t._complete)
        {
            if (t._autoKill) t.Kill();
            else t._playing = false;
        }
    }

    // Drops ended and nested tweens from the list, their lean slots moving along; ended root tweens go back to the pool.
    private static void Compact()
    {
        _ended = false;
        int w = 0, n = Active.Count;
        for (int r = 0; r < n; r++)
        {
            var t = Active[r];
            if (t._active && t._parent == null)
            {
                if (w != r)
                {
                    Active[w] = t;
                    _lean[w] = _lean[r];
                    if (t._lean >= 0) t._lean = w;
                }
                w++;
                continue;
            }
            if (!t._active && t._parent == null) Recycle(t);
        }
        Active.RemoveRange(w, n - w);
        Array.Clear(_lean, w, n - w);
    }

    internal static void Recycle(Tween t)
    {
        if (t._inPool) return;
        t._active = false;
        if (t is Sequence s) s.RecycleChildren();
        if (!t._recyclable) return;
        t.Reset();
        t._inPool = true;
        if (t is Tweener tw) FreeTweeners.Push(tw);
        else if (t is Sequence sq) FreeSequences.Push(sq);
    }

    /// <summary>Runs a callback; a throw is logged and goes no further.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void Call(Action? action)
    {
        // Most tweens have no callbacks: the check stays inline, the guarded call does not.
        if (action != null) Invoke(action);
    }

    private static void Invoke(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Forgets every tween without callbacks (a fresh world).</summary>
    internal static void Reset()
    {
        foreach (var t in Active) t.Deactivate();
        Active.Clear();
        Array.Clear(_lean);
        _ended = false;
        FreeTweeners.Clear();
        FreeSequences.Clear();
        DefaultEase = Ease.OutQuad;
    }
}
