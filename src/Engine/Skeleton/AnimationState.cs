namespace Engine;

/// <summary>An animation playing (or queued) on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(SkeletonAnimation animation, int track, bool loop)
    {
        Animation = animation;
        TrackIndex = track;
        Loop = loop;
    }

    public SkeletonAnimation Animation { get; }
    public int TrackIndex { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds played, after this entry's time scale.</summary>
    public float TrackTime { get; set; }

    public float TimeScale { get; set; } = 1;

    /// <summary>Seconds over which this entry fades in over the one it replaced (0: at once).</summary>
    public float MixDuration { get; set; }

    public float MixTime { get; internal set; }

    /// <summary>The entry this one is fading in over, until the mix is done.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>When queued: the track time of the entry before it at which this one starts.</summary>
    internal float StartAt;

    internal bool Completed, Ended;

    public event Action<TrackEntry>? Start, End, Complete;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    /// <summary>The animation time now: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0) return 0;
            return Loop ? TrackTime % d : MathF.Min(TrackTime, d);
        }
    }

    public bool IsComplete => Completed;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    public override string ToString() => Animation.Name;
}

/// <summary>
/// Plays animations of one skeleton data on numbered tracks (higher tracks pose over lower ones),
/// with queued follow-ups, fades between animations and events. Listeners run after each
/// <see cref="Update"/> step, so they may change the tracks.
/// </summary>
public sealed class AnimationState
{
    private enum Kind { Start, End, Complete, Event }

    private readonly record struct Note(Kind Kind, TrackEntry Entry, SkeletonEvent? Event);

    private readonly List<TrackEntry?> _tracks = [];
    private readonly List<Note> _notes = [];
    private readonly List<Note> _dispatching = [];

    public AnimationState(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonData Data { get; }

    public float TimeScale { get; set; } = 1;

    /// <summary>The fade given to every new entry that replaces another.</summary>
    public float DefaultMix { get; set; }

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public event Action<TrackEntry>? Start, End, Complete;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    private SkeletonAnimation Find(string name) =>
        Data.FindAnimation(name) ?? throw new ArgumentException($"skeleton data \"{Data.name}\" has no animation \"{name}\"", nameof(name));

    /// <summary>Plays an animation on a track now, replacing (and fading from) what played there.</summary>
    public TrackEntry SetAnimation(int track, string name, bool loop)
    {
        if (track < 0) throw new ArgumentOutOfRangeException(nameof(track));
        var entry = new TrackEntry(Find(name), track, loop) { MixDuration = DefaultMix };
        while (_tracks.Count <= track) _tracks.Add(null);
        var old = _tracks[track];
        if (old != null)
        {
            DropQueue(old);
            EndEntry(old);
            if (entry.MixDuration > 0) entry.MixingFrom = old;
        }
        _tracks[track] = entry;
        _notes.Add(new Note(Kind.Start, entry, null));
        Flush();
        return entry;
    }

    /// <summary>Queues an animation after the last one of the track: at its end (delay ≤ 0, moved by delay) or after delay seconds.</summary>
    public TrackEntry AddAnimation(int track, string name, bool loop, float delay)
    {
        var last = GetCurrent(track);
        if (last == null)
        {
            var first = SetAnimation(track, name, loop);
            first.TrackTime = delay > 0 ? -delay : 0;
            return first;
        }
        while (last.Next != null) last = last.Next;
        var entry = new TrackEntry(Find(name), track, loop) { MixDuration = DefaultMix };
        float d = last.Animation.Duration;
        if (delay > 0) entry.StartAt = delay;
        else
        {
            float end = last.Loop && d > 0 ? (MathF.Floor(MathF.Max(0, last.TrackTime) / d) + 1) * d : d;
            entry.StartAt = MathF.Max(0, end + delay);
        }
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops every track (listeners hear each entry end).</summary>
    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrackNoFlush(i);
        _tracks.Clear();
        Flush();
    }

    public void ClearTrack(int track)
    {
        ClearTrackNoFlush(track);
        Flush();
    }

    private void ClearTrackNoFlush(int track)
    {
        if (track < 0 || track >= _tracks.Count || _tracks[track] is not { } e) return;
        DropQueue(e);
        EndEntry(e);
        _tracks[track] = null;
    }

    private static void DropQueue(TrackEntry e) => e.Next = null;

    private void EndEntry(TrackEntry e)
    {
        if (e.Ended) return;
        e.Ended = true;
        _notes.Add(new Note(Kind.End, e, null));
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (scaled), raising events and completions once each.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var e = _tracks[i];
            if (e == null) continue;
            float step = delta * e.TimeScale;
            if (e.MixingFrom is { } from)
            {
                e.MixTime += step;
                from.TrackTime += step * from.TimeScale;
                if (e.MixTime >= e.MixDuration) e.MixingFrom = null;
            }
            Advance(e, step);
            if (e.Next is { } next && e.TrackTime >= next.StartAt)
            {
                float over = e.TrackTime - next.StartAt;
                EndEntry(e);
                if (next.MixDuration > 0)
                {
                    next.MixingFrom = e;
                    next.MixTime = over;
                }
                _tracks[i] = next;
                _notes.Add(new Note(Kind.Start, next, null));
                Advance(next, over);
            }
        }
        Flush();
    }

    private void Advance(TrackEntry e, float step)
    {
        float old = e.TrackTime, now = old + step;
        e.TrackTime = now;
        if (step <= 0 || now <= 0) return;
        old = MathF.Max(0, old);
        float d = e.Animation.Duration;
        var events = e.Animation.EventKeys;
        if (d <= 0)
        {
            foreach (var ev in events) if (old == 0) _notes.Add(new Note(Kind.Event, e, ev));
            if (e.Loop || !e.Completed) Completes(e);
            return;
        }
        if (!e.Loop)
        {
            if (old >= d) return;
            float hi = MathF.Min(now, d);
            foreach (var ev in events)
                if (ev.Time >= old && (ev.Time < hi || now >= d && ev.Time <= d)) _notes.Add(new Note(Kind.Event, e, ev));
            if (now >= d) Completes(e);
            return;
        }
        // Each loop crossed gives its events in time order, then one completion.
        int firstLoop = (int)MathF.Floor(old / d), lastLoop = (int)MathF.Floor(now / d);
        for (int loop = firstLoop; loop <= lastLoop; loop++)
        {
            float lo = MathF.Max(old - loop * d, 0), hi = MathF.Min(now - loop * d, d);
            foreach (var ev in events)
                if (ev.Time >= lo && ev.Time < hi || ev.Time >= d && hi >= d && lo < d) _notes.Add(new Note(Kind.Event, e, ev));
            if (loop < lastLoop) Completes(e);
        }
    }

    private void Completes(TrackEntry e)
    {
        e.Completed = true;
        _notes.Add(new Note(Kind.Complete, e, null));
    }

    /// <summary>Poses the skeleton from its setup pose by every track; false when no track plays.</summary>
    public bool Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        bool any = false;
        foreach (var e in _tracks)
        {
            if (e == null || e.TrackTime < 0) continue;
            any = true;
            if (e.MixingFrom is { } from && e.MixDuration > 0)
            {
                // Each side poses over what the lower tracks made; the result lies between the two.
                skeleton.CapturePose(0);
                from.Animation.Apply(skeleton, from.AnimationTime, 1);
                skeleton.CapturePose(1);
                skeleton.RestorePose(0);
                e.Animation.Apply(skeleton, e.AnimationTime, 1);
                skeleton.CapturePose(2);
                skeleton.BlendPoses(1, 2, MathF.Min(1, e.MixTime / e.MixDuration));
            }
            else e.Animation.Apply(skeleton, e.AnimationTime, 1);
        }
        return any;
    }

    /// <summary>Tells the listeners, in order; changes they make queue further notes, told in turn.</summary>
    private void Flush()
    {
        if (_dispatching.Count > 0) return; // the outer flush tells them
        while (_notes.Count > 0)
        {
            _dispatching.AddRange(_notes);
            _notes.Clear();
            foreach (var n in _dispatching)
            {
                try
                {
                    switch (n.Kind)
                    {
                        case Kind.Start: n.Entry.RaiseStart(); Start?.Invoke(n.Entry); break;
                        case Kind.End: n.Entry.RaiseEnd(); End?.Invoke(n.Entry); break;
                        case Kind.Complete: n.Entry.RaiseComplete(); Complete?.Invoke(n.Entry); break;
                        case Kind.Event: n.Entry.RaiseEvent(n.Event!); Event?.Invoke(n.Entry, n.Event!); break;
                    }
                }
                catch (Exception ex) { Log.Exception(ex); }
            }
            _dispatching.Clear();
        }
    }
}
