namespace Engine;

/// <summary>
/// A timed change run by the frame loop's tween step (<see cref="Tweens"/>): a <see cref="Tweener"/> of one value, or a
/// <see cref="Sequence"/> of tweens and callbacks. A new tween plays by itself from the next tween step, after its delay.
/// Tweens are pooled: once killed (by hand, or after completing when auto-kill is on) a recyclable tween is reused, so a
/// handle kept after that may point at another tween. A tween inside a sequence is driven by it and ignores play and kill.
/// </summary>
public abstract class Tween
{
    // Declared hot first: the runtime lays fields out by kind in declaration order, so what the tween step reads for a
    // playing value tween (these, then the value below) sits in the fewest cache lines.
    internal object? _target;
    internal Sequence? _parent;
    internal Action? _onUpdate;
    internal Delegate? _setter;
    internal EaseFunction? _easeFunction;
    // The id and the other callbacks, made when first set and kept by the pool.
    private TweenHooks? _hooks;

    internal double _position;
    internal float _duration;
    internal int _loops = 1;
    internal Ease _ease;
    internal int _createdFrame = -1;
    internal TweenKind _kind;
    internal AxisConstraint _axes;
    internal float _delay;
    internal float _delayElapsed;
    internal LoopType _loopType;
    internal int _completedLoops;
    // The tween step's lean slot holding this tween's position while it runs there, or -1 (see Tweens.Step).
    internal int _lean = -1;

    internal bool _active;
    internal bool _playing;
    internal bool _backwards;
    internal bool _startupDone;
    internal bool _started;
    internal bool _delayDone;
    internal bool _unscaled;
    internal bool _snapping;
    internal bool _complete;
    internal bool _autoKill = true;
    internal bool _recyclable = true;
    internal bool _inPool;

    // A tweener's start value and change from it (four floats serve every kind).
    internal System.Numerics.Vector4 _start, _change;

    /// <summary>The object this tween changes (a component for the shortcuts), or what <see cref="SetTarget"/> set.</summary>
    public object? target => _target;

    public object? id => _hooks?.Id;

    /// <summary>True from creation until killed.</summary>
    public bool IsActive() => _active;

    public bool IsPlaying() => _active && _playing;

    public bool IsComplete() => _complete;

    public bool IsBackwards() => _backwards;

    /// <summary>Seconds of one loop, or of all loops (infinite for endless ones); the delay is not counted.</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? _duration : _loops < 0 ? float.PositiveInfinity : _duration * _loops;

    /// <summary>Seconds played (all loops), the delay not counted.</summary>
    public float Elapsed() => (float)(_lean >= 0 ? Tweens.LeanPosition(_lean) : _position);

    public int Loops() => _loops;

    public int CompletedLoops() => _completedLoops;

    public float Delay() => _delay;

    private TweenHooks Hooks => _hooks ??= new TweenHooks();

    internal object? IdOrNull => _hooks?.Id;

    internal double FullDuration => _loops < 0 ? double.PositiveInfinity : (double)_duration * _loops;

    // ---- settings (each returns this tween) ----

    public Tween SetEase(Ease ease) { Sync(); _ease = ease; _easeFunction = null; return this; }

    /// <summary>A custom curve; progress 0..1 in, eased progress out.</summary>
    public Tween SetEase(EaseFunction? curve) { Sync(); _easeFunction = curve; return this; }

    /// <summary>Loops (-1 for ever) and how they go round. Inside a sequence an endless loop counts once.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Sync();
        _loops = loops == 0 ? 1 : loops < 0 ? (_parent != null ? 1 : -1) : loops;
        _loopType = loopType;
        return this;
    }

    /// <summary>Seconds to wait before playing (and before each restart that includes the delay).</summary>
    public Tween SetDelay(float delay)
    {
        Sync();
        _delay = Math.Max(0, delay);
        if (!_started) { _delayDone = _delay <= 0; _delayElapsed = 0; }
        return this;
    }

    public Tween SetId(object? id) { Hooks.Id = id; return this; }

    public Tween SetTarget(object? target) { Sync(); _target = target; return this; }

    /// <summary>When on (the default), completing kills the tween; when off it stays, paused at its end.</summary>
    public Tween SetAutoKill(bool autoKill = true) { _autoKill = autoKill; return this; }

    /// <summary>When off, this tween is never reused after it is killed, so a handle kept to it stays its own.</summary>
    public Tween SetRecyclable(bool recyclable) { _recyclable = recyclable; return this; }

    /// <summary>True to run on unscaled real time, ignoring the time scale.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { Sync(); _unscaled = ignoreTimeScale; return this; }

    public Tween OnStart(Action? action) { Hooks.OnStart = action; return this; }
    public Tween OnUpdate(Action? action) { Sync(); _onUpdate = action; return this; }
    public Tween OnStepComplete(Action? action) { Hooks.OnStepComplete = action; return this; }
    public Tween OnComplete(Action? action) { Hooks.OnComplete = action; return this; }
    public Tween OnKill(Action? action) { Hooks.OnKill = action; return this; }

    // ---- control ----

    /// <summary>Plays in the current direction (a completed forward tween stays complete).</summary>
    public Tween Play()
    {
        Sync();
        if (_active && _parent == null) _playing = true;
        return this;
    }

    public Tween PlayForward()
    {
        Sync();
        if (!_active || _parent != null) return this;
        _backwards = false;
        if (!_complete) _playing = true;
        return this;
    }

    public Tween PlayBackwards()
    {
        Sync();
        if (!_active || _parent != null) return this;
        _backwards = true;
        if (_position > 0) _playing = true;
        return this;
    }

    public Tween Pause()
    {
        Sync();
        if (_active && _parent == null) _playing = false;
        return this;
    }

    /// <summary>Back to the start values and paused; with <paramref name="includeDelay"/> the delay waits again.</summary>
    public void Rewind(bool includeDelay = true)
    {
        Sync();
        if (!_active || _parent != null) return;
        _playing = false;
        GoToStart(includeDelay);
    }

    /// <summary>From the start again, playing forwards; with <paramref name="includeDelay"/> after the delay.</summary>
    public void Restart(bool includeDelay = true)
    {
        Sync();
        if (!_active || _parent != null) return;
        GoToStart(includeDelay);
        _backwards = false;
        _playing = true;
    }

    /// <summary>Jumps to the end values; the completion callback runs once when <paramref name="withCallbacks"/>.
    /// An endless tween ends at the end of its current loop (on the end value).</summary>
    public void Complete(bool withCallbacks = true)
    {
        Sync();
        if (!_active || _parent != null || _complete) return;
        if (_loops < 0)
        {
            int loops = _completedLoops + 1;
            if (_loopType == LoopType.Yoyo && (loops & 1) == 0) loops++;
            _loops = loops;
        }
        _delayDone = true;
        if (!ApplyPosition(FullDuration, withCallbacks)) return;
        if (!_active) return;
        _complete = true;
        if (_autoKill) Kill();
        else _playing = false;
    }

    /// <summary>Ends the tween (completing it first when asked); its kill callback runs. Safe inside its own callbacks.</summary>
    public void Kill(bool complete = false)
    {
        Sync();
        if (!_active || _parent != null) return;
        if (complete)
        {
            bool autoKill = _autoKill;
            _autoKill = false;
            Complete(true);
            _autoKill = autoKill;
            if (!_active) return;
        }
        Deactivate();
        Tweens.Call(_hooks?.OnKill);
    }

    /// <summary>Goes to a time (seconds of all loops, the delay not counted), playing from there when asked.</summary>
    public void Goto(float to, bool andPlay = false)
    {
        Sync();
        if (!_active || _parent != null) return;
        _delayDone = true;
        if (!ApplyPosition(to, false) || !_active) return;
        _playing = andPlay;
    }

    // ---- the engine's side ----

    /// <summary>Ends the tween without callbacks (a destroyed target, a fault, a reset).</summary>
    internal void Deactivate()
    {
        Sync();
        Tweens.NoteEnded();
        _active = false;
        _playing = false;
        OnDeactivate();
    }

    internal virtual void OnDeactivate() { }

    private void GoToStart(bool includeDelay)
    {
        if (_startupDone) ApplyPosition(0, false);
        _position = 0;
        _completedLoops = 0;
        _complete = false;
        OnRewound();
        if (includeDelay) { _delayDone = _delay <= 0; _delayElapsed = 0; }
        else _delayDone = true;
    }

    internal virtual void OnRewound() { }

    /// <summary>Takes the start values; false when the tween cannot run (its target is gone).</summary>
    internal abstract bool Startup();

    /// <summary>Sets the values for progress t (0..1, already mirrored for a yoyo loop) of loop <paramref name="loop"/>.</summary>
    internal abstract void Apply(int loop, float t, bool callbacks);

    internal float Evaluate(float t) => _easeFunction != null ? _easeFunction(t) : EaseCurves.Evaluate(_ease, t);

    internal bool TargetGone => _target is EngineObject o && !o.IsAlive;

    /// <summary>
    /// Moves to a position (seconds of all loops) and applies it: start values first when not taken yet, then the
    /// values, the update, step-complete and complete callbacks. False when the tween ended on the way (gone, killed).
    /// </summary>
    internal bool ApplyPosition(double to, bool callbacks)
    {
        Sync();
        if (TargetGone) { EndQuietly(); return false; }
        if (!_startupDone)
        {
            bool ok;
            try { ok = Startup(); }
            catch (Exception e) { Log.Exception(e); ok = false; }
            if (!ok) { EndQuietly(); return false; }
            _startupDone = true;
        }
        if (callbacks && !_started)
        {
            _started = true;
            Tweens.Call(_hooks?.OnStart);
            if (!_active) return false;
        }
        double full = FullDuration;
        if (to < 0) to = 0;
        // Frame times are floats: within a hundredth of a millisecond of the end counts as the end.
        if (full - to < 1e-5) to = full;
        bool end = to >= full;
        int before = _completedLoops;
        int completed, loop;
        float t;
        if (end)
        {
            completed = _loops;
            loop = _loops - 1;
            t = 1;
        }
        else if (_duration <= 0)
        {
            completed = 0; loop = 0; t = 1;
        }
        else
        {
            double loops = to / _duration;
            completed = loops < int.MaxValue - 1 ? (int)loops : int.MaxValue - 1;
            loop = completed;
            t = (float)(loops - completed);
        }
        _position = to;
        _completedLoops = completed;
        if (!end) _complete = false;
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1 - t;
        try { Apply(loop, t, callbacks); }
        catch (Exception e)
        {
            Log.Exception(e);
            EndQuietly();
            return false;
        }
        if (!_active) return false;
        if (callbacks)
        {
            Tweens.Call(_onUpdate);
            for (int i = before; i < completed && _active; i++) Tweens.Call(_hooks?.OnStepComplete);
            if (!_active) return false;
            if (end && !_complete)
            {
                _complete = true;
                Tweens.Call(_hooks?.OnComplete);
            }
        }
        else if (end) _complete = true;
        return _active;
    }

    /// <summary>A nested tween stops being applied; a root one is deactivated.</summary>
    internal void EndQuietly()
    {
        if (_parent != null) { Sync(); _active = false; Tweens.NoteEnded(); return; }
        Deactivate();
    }

    /// <summary>Back to a blank state for the pool.</summary>
    internal virtual void Reset()
    {
        _target = null;
        _hooks?.Clear();
        _setter = null;
        _start = _change = default;
        _kind = default;
        _axes = AxisConstraint.None;
        _snapping = false;
        _duration = _delay = _delayElapsed = 0;
        _loops = 1;
        _loopType = LoopType.Restart;
        _ease = Ease.Unset;
        _easeFunction = null;
        _unscaled = false;
        _autoKill = _recyclable = true;
        _onUpdate = null;
        _active = _playing = _backwards = _startupDone = _started = _delayDone = _complete = false;
        _position = 0;
        _completedLoops = 0;
        _parent = null;
        _createdFrame = -1;
        _lean = -1;
    }

    /// <summary>
    /// Takes the position back from the lean slot, so the tween's own fields are whole again: called before anything
    /// reads or changes the tween outside the lean step. The next general step may hand it to a lean slot again.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void Sync()
    {
        if (_lean >= 0) Tweens.TakeBack(this);
    }

    /// <summary>Called by the pool when handing the tween out.</summary>
    internal void Activate()
    {
        _inPool = false;
        _active = true;
        _playing = true;
        _createdFrame = FrameLoop.InFrame ? Time.frameCount : -1;
    }
}

/// <summary>A tween's id and its callbacks but the per-step one: set on few tweens, read only at their moments.</summary>
internal sealed class TweenHooks
{
    public object? Id;
    public Action? OnStart, OnStepComplete, OnComplete, OnKill;

    public void Clear()
    {
        Id = null;
        OnStart = OnStepComplete = OnComplete = OnKill = null;
    }
}
