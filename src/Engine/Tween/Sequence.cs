namespace Engine;

/// <summary>
/// Tweens and callbacks laid out on one time line: appended at the end, joined to the last one's start, inserted at a
/// time, with intervals. Playing it drives its tweens (which then ignore play and kill of their own): a tween is applied
/// only while the sequence's time is inside its span, so later tweens of one property take over from earlier ones, and a
/// callback runs when the time passes its place. Items run in the order of their start times, so callbacks come in time
/// order; in one step that spans several items, a tween's own callbacks run when that tween is reached. Items can be
/// added while it plays.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public Tween? Tween;
        public Action? Callback;
        public double Start, End;
    }

    private readonly List<Item> _items = [];
    private double _lastStart;
    private double _local = -1;
    private int _loop = -1;

    internal Sequence() { }

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween tween) => Add(_duration, tween);

    /// <summary>Adds a tween at the start of the last item added.</summary>
    public Sequence Join(Tween tween) => Add(_lastStart, tween);

    /// <summary>Adds a tween at a time (seconds from the sequence's start).</summary>
    public Sequence Insert(float atPosition, Tween tween) => Add(Math.Max(0, atPosition), tween);

    public Sequence AppendInterval(float interval)
    {
        _lastStart = _duration;
        _duration += Math.Max(0, interval);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback((float)_duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        double at = Math.Max(0, atPosition);
        Place(new Item { Callback = callback, Start = at, End = at });
        return this;
    }

    private Sequence Add(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!tween._active) throw new ArgumentException("the tween was killed already", nameof(tween));
        if (tween._parent != null) throw new ArgumentException("the tween belongs to a sequence already", nameof(tween));
        for (Tween? s = this; s != null; s = s._parent)
            if (ReferenceEquals(s, tween)) throw new ArgumentException("a sequence cannot hold itself", nameof(tween));
        tween.Sync();
        tween._parent = this;
        Tweens.NoteEnded(); // it leaves the root list
        tween._playing = false;
        if (tween._loops < 0) tween._loops = 1;
        double start = at + tween._delay;
        Place(new Item { Tween = tween, Start = start, End = start + tween.FullDuration });
        return this;
    }

    // Items stay sorted by start; equal starts keep the order they were added in.
    private void Place(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
        _lastStart = item.Start;
        if (item.End > _duration) _duration = (float)item.End;
    }

    internal override bool Startup() => true;

    internal override void Apply(int loop, float t, bool callbacks)
    {
        double local = t * (double)_duration;
        if (_loop >= 0 && loop != _loop)
        {
            // Finish the loop that was running, then begin the new one where it begins.
            bool wasMirrored = _loopType == LoopType.Yoyo && (_loop & 1) == 1;
            bool isMirrored = _loopType == LoopType.Yoyo && (loop & 1) == 1;
            double endOfLast = loop > _loop == wasMirrored ? 0 : _duration;
            double startOfNew = loop > _loop == isMirrored ? _duration : 0;
            Step(_local, endOfLast, callbacks);
            if (!_active) return;
            if (startOfNew != endOfLast)
            {
                Step(endOfLast, startOfNew, false);
                if (startOfNew == 0) endOfLast = -1;
                else endOfLast = startOfNew;
            }
            _local = endOfLast;
        }
        Step(_local, local, callbacks);
        _local = local;
        _loop = loop;
    }

    // Applies what the time passes from one place to another (from -1: the very start, so items at 0 run).
    private void Step(double from, double to, bool callbacks)
    {
        if (to >= from)
        {
            for (int i = 0; i < _items.Count && _active; i++)
            {
                var it = _items[i];
                if (it.Callback != null)
                {
                    if (callbacks && from < it.Start && it.Start <= to) Tweens.Call(it.Callback);
                }
                else if (it.Tween!._active && to >= it.Start && from < it.End)
                    it.Tween.ApplyPosition(to - it.Start, callbacks);
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0 && _active; i--)
            {
                var it = _items[i];
                if (it.Callback != null)
                {
                    if (callbacks && to <= it.Start && it.Start < from) Tweens.Call(it.Callback);
                }
                else if (it.Tween!._active && to < it.End && from > it.Start)
                    it.Tween.ApplyPosition(to - it.Start, callbacks);
            }
        }
    }

    internal override void OnRewound()
    {
        _local = -1;
        _loop = -1;
    }

    internal override void OnDeactivate()
    {
        foreach (var it in _items)
            if (it.Tween is { } t) t.Deactivate();
    }

    /// <summary>Hands the nested tweens back to the pool with the sequence.</summary>
    internal void RecycleChildren()
    {
        foreach (var it in _items)
            if (it.Tween is { } t) { t._parent = null; Tweens.Recycle(t); }
        _items.Clear();
    }

    internal override void Reset()
    {
        base.Reset();
        _items.Clear();
        _lastStart = 0;
        _local = -1;
        _loop = -1;
    }
}
