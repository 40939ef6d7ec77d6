/*
 * Captures where a target starts and writes a new value to it for each progress the base class
 * hands over. ApplyPosition calls Startup before the first Apply; value kinds store a start and a
 * change there, while paths, shakes and punches store a list of sample points in PathData. Apply
 * eases the progress, then either adds the scaled change to the start or finds a place among the
 * samples. TryStepWithin is a shorter way for plain forward steps and declines anything that needs
 * start, loop or end handling. Reset blanks it all for the next user of a pooled tweener.
 */
using System.Numerics;

namespace Engine;

/// <summary>What a tweener changes; the value kinds go through a getter and a setter, the others through their target.</summary>
internal enum TweenKind
{
    /// <summary>
    /// The order matters: TryStepWithin refuses every kind from Path on, so a kind that uses a
    /// start and a change belongs before Path, and one that walks samples belongs after it.
    /// </summary>
    Float, Int, Vector2, Vector3, Color,
    Position, LocalPosition, AnchoredPosition, SizeDelta, LocalScale, Rotation, LocalRotation,
    CanvasGroupAlpha, GraphicAlpha, GraphicColor, SliderValue,
    Path, LocalPath, ShakePosition, ShakeAnchorPos, PunchPosition, PunchScale, PunchAnchorPos,
}

/// <summary>
/// A tween of one value from its start (read when the tween first runs) to its end: a float, an integer, a vector or a
/// colour through a getter and a setter, or a property of a transform, canvas group or graphic; also paths through
/// points, shakes and punches. Values are kept as four floats, so one pooled type serves every kind without boxing.
/// </summary>
public sealed class Tweener : Tween
{
    /// <summary>
    /// Its delegate type must match the kind (Func&lt;float&gt; for Float, Func&lt;int&gt; for Int
    /// and so on), because Read casts it. Kinds that work on a component read _target instead.
    /// </summary>
    internal Delegate? _getter;
    /// <summary>
    /// The end as given until Startup runs, then the resolved end: Startup adds the current value
    /// when relative and swaps it with the current value when from is set.
    /// </summary>
    internal Vector4 _end;
    /// <summary>
    /// An explicit start value; when set, Startup uses it in place of the value read from the
    /// target and writes it at once.
    /// </summary>
    internal Vector4? _fromValue;
    internal bool _from;
    internal bool _relative;
    internal bool _speedBased;
    internal RotateMode _rotateMode;

    // Paths, shakes and punches keep their points apart, so value tweens stay small; a pooled tweener keeps its set.
    private PathData? _data;
    /// <summary>
    /// Reading this creates the set, so code that also runs for value tweens (PathLength, Reset)
    /// goes through _data instead.
    /// </summary>
    internal PathData Data => _data ??= new PathData();

    internal Tweener() { }

    /// <summary>The end value becomes the start: the target jumps there and tweens back to where it was.</summary>
    public Tweener From() { Sync(); _from = true; _fromValue = null; return this; }

    /// <summary>The end value counts from the start value.</summary>
    public Tweener SetRelative(bool relative = true) { Sync(); _relative = relative; return this; }

    /// <summary>The duration given is a speed in units per second (the time follows from the distance).</summary>
    public Tweener SetSpeedBased(bool speedBased = true) { Sync(); _speedBased = speedBased; return this; }

    /// <summary>Rounds written values to whole units.</summary>
    public Tweener SetSnapping(bool snapping = true) { Sync(); _snapping = snapping; return this; }

    /// <summary>Changes the end value (and, when <paramref name="snapStartValue"/>, takes the start value again).</summary>
    public Tweener ChangeEndValue(Vector4 end, bool snapStartValue = false)
    {
        Sync();
        // Before startup this only replaces the given end, so the relative and from settings still
        // act on it. After startup it is taken as an absolute value.
        _end = end;
        if (_startupDone)
        {
            // Only the start and the change are taken anew; position and duration stay, so
            // progress carries on from where it was.
            if (snapStartValue) _start = Read();
            _change = Change(_start, _end);
        }
        return this;
    }

    /// <summary>
    /// Runs from ApplyPosition, before the full duration is worked out there, so a duration changed
    /// here already counts for the first step.
    /// </summary>
    internal override bool Startup()
    {
        switch (_kind)
        {
            // Sampled kinds return before the relative and from handling below, so those settings
            // do not alter them.
            case TweenKind.Path: case TweenKind.LocalPath: return StartPath();
            case TweenKind.ShakePosition: case TweenKind.ShakeAnchorPos:
            case TweenKind.PunchPosition: case TweenKind.PunchScale: case TweenKind.PunchAnchorPos:
                return StartShake();
        }
        var current = Read();
        // Must come before the swap below. With a current value of 10 and an end of 5, relative
        // gives 15; with from as well, the tween runs from 15 back to 10.
        if (_relative) _end += current;
        if (_from)
        {
            _start = _end;
            _end = current;
        }
        else _start = current;
        // Comes after the swap so that an explicit start wins. A relative end has by then been
        // counted from the target's current value, not from this one.
        if (_fromValue is { } fv) _start = fv;
        _change = Change(_start, _end);
        // Needs the finished change, as its length is the distance. A change of (3, 4, 0) at speed
        // 2 turns _duration from 2 into 2.5 seconds.
        if (_speedBased) _duration = SpeedDuration(Masked(_change).Length());
        // Puts the target on its start value now, so the start callback, which runs before the
        // first Apply, already sees it there.
        if (_from || _fromValue != null) Write(_start);
        return true;
    }

    /// <summary>
    /// A speed of zero or less gives a duration of 0, for which ApplyPosition takes progress 1
    /// instead of dividing by it.
    /// </summary>
    private float SpeedDuration(float distance) => _duration > 0 ? distance / _duration : 0;

    /// <summary>
    /// Zeroes the axes that are not written, so they add nothing to the distance.
    /// </summary>
    private Vector4 Masked(Vector4 v) => _axes == AxisConstraint.None ? v
        : new Vector4((_axes & AxisConstraint.X) != 0 ? v.X : 0, (_axes & AxisConstraint.Y) != 0 ? v.Y : 0,
            (_axes & AxisConstraint.Z) != 0 ? v.Z : 0, (_axes & AxisConstraint.W) != 0 ? v.W : 0);

    private Vector4 Change(Vector4 start, Vector4 end)
    {
        var d = end - start;
        // The "or" belongs to the pattern, so both rotation kinds need Fast to go the short way.
        // Otherwise the plain difference stays: 0 to 720 makes two full turns.
        if (_kind is TweenKind.Rotation or TweenKind.LocalRotation && _rotateMode == RotateMode.Fast)
            d = new Vector4(ShortestDelta(start.X, end.X), ShortestDelta(start.Y, end.Y), ShortestDelta(start.Z, end.Z), 0);
        return d;
    }

    /// <summary>
    /// Result lies above -180 and up to 180. From 350 to 10 the remainder is -340, which becomes
    /// 20, so the angle runs from 350 to 370; from 10 to 350 it gives -20.
    /// </summary>
    private static float ShortestDelta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// One forward step inside a single-loop value or transform tween that has started and does not reach its end:
    /// the common case of the tween step, without the loop and end bookkeeping. False sends it the general way.
    /// </summary>
    internal bool TryStepWithin(float dt)
    {
        // Startup, the start callback, backward play and loop counting are left to the general
        // way.
        if (!_startupDone || !_started || _backwards || _loops != 1 || _kind >= TweenKind.Path) return false;
        double to = _position + dt;
        // Uses the same margin as ApplyPosition, so the step that counts as the end goes there and
        // raises completion. A zero duration also leaves here, before the division below.
        // _position is still untouched, so the step can be taken again.
        if (to >= _duration - 1e-5 || to < 0) return false;
        _position = to;
        try { Write(_start + _change * Evaluate((float)(to / _duration))); }
        catch (Exception e)
        {
            Log.Exception(e);
            EndQuietly();
            // True although the tween has ended: the step has been dealt with and must not be run
            // again the general way.
            return true;
        }
        Tweens.Call(_onUpdate);
        return true;
    }

    internal override void Apply(int loop, float t, bool callbacks)
    {
        // A custom curve may leave 0..1. Value kinds then go past their ends, while PathPoint and
        // ShakePoint hold at the first or last sample.
        float e = Evaluate(t);
        switch (_kind)
        {
            case TweenKind.Path: case TweenKind.LocalPath: WritePoint(PathPoint(e)); return;
            case TweenKind.ShakePosition: case TweenKind.ShakeAnchorPos:
            case TweenKind.PunchPosition: case TweenKind.PunchScale: case TweenKind.PunchAnchorPos:
                WritePoint(ShakePoint(e)); return;
        }
        Write(_start + _change * e);
    }

    /// <summary>
    /// Packs the current value into four floats, with unused ones 0. Write must unpack each kind in
    /// the same layout.
    /// </summary>
    private Vector4 Read()
    {
        switch (_kind)
        {
            case TweenKind.Float: return new Vector4(((Func<float>)_getter!)(), 0, 0, 0);
            case TweenKind.Int: return new Vector4(((Func<int>)_getter!)(), 0, 0, 0);
            case TweenKind.Vector2: return new Vector4(((Func<Vector2>)_getter!)(), 0, 0);
            case TweenKind.Vector3: return new Vector4(((Func<Vector3>)_getter!)(), 0);
            case TweenKind.Color: { var c = ((Func<Color>)_getter!)(); return new Vector4(c.r, c.g, c.b, c.a); }
            case TweenKind.Position: return new Vector4(((Transform)_target!).position, 0);
            case TweenKind.LocalPosition: return new Vector4(((Transform)_target!).localPosition, 0);
            case TweenKind.AnchoredPosition: return new Vector4(((RectTransform)_target!).anchoredPosition, 0, 0);
            case TweenKind.SizeDelta: return new Vector4(((RectTransform)_target!).sizeDelta, 0, 0);
            case TweenKind.LocalScale: return new Vector4(((Transform)_target!).localScale, 0);
            case TweenKind.Rotation: return new Vector4(((Transform)_target!).eulerAngles, 0);
            case TweenKind.LocalRotation: return new Vector4(((Transform)_target!).localEulerAngles, 0);
            case TweenKind.CanvasGroupAlpha: return new Vector4(((CanvasGroup)_target!).alpha, 0, 0, 0);
            case TweenKind.GraphicAlpha: return new Vector4(((Graphic)_target!).color.a, 0, 0, 0);
            case TweenKind.GraphicColor: { var c = ((Graphic)_target!).color; return new Vector4(c.r, c.g, c.b, c.a); }
            case TweenKind.SliderValue: return new Vector4(((Slider)_target!).value, 0, 0, 0);
            default: return default;
        }
    }

    /// <summary>
    /// MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    private Vector4 Snap(Vector4 v) => _snapping ? new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W)) : v;

    /// <summary>
    /// Unwritten axes come from the target at the moment of each write, so tweens of x and of y can
    /// run on one transform together. With only X set, a target at (1, 2, 3) and a value of (9, 0,
    /// 0) give (9, 2, 3).
    /// </summary>
    private Vector3 Keep(Vector3 current, Vector4 v) => _axes == AxisConstraint.None ? new Vector3(v.X, v.Y, v.Z)
        : new Vector3((_axes & AxisConstraint.X) != 0 ? v.X : current.X, (_axes & AxisConstraint.Y) != 0 ? v.Y : current.Y,
            (_axes & AxisConstraint.Z) != 0 ? v.Z : current.Z);

    private Vector2 Keep(Vector2 current, Vector4 v) => _axes == AxisConstraint.None ? new Vector2(v.X, v.Y)
        : new Vector2((_axes & AxisConstraint.X) != 0 ? v.X : current.X, (_axes & AxisConstraint.Y) != 0 ? v.Y : current.Y);

    private void Write(Vector4 v)
    {
        v = Snap(v);
        switch (_kind)
        {
            case TweenKind.Float: ((Action<float>)_setter!)(v.X); break;
            // Rounds even without snapping, as the cast alone would cut 2.9 down to 2.
            case TweenKind.Int: ((Action<int>)_setter!)((int)MathF.Round(v.X)); break;
            case TweenKind.Vector2: ((Action<Vector2>)_setter!)(new Vector2(v.X, v.Y)); break;
            case TweenKind.Vector3: ((Action<Vector3>)_setter!)(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.Color: ((Action<Color>)_setter!)(new Color(v.X, v.Y, v.Z, v.W)); break;
            case TweenKind.Position: { var tr = (Transform)_target!; tr.position = Keep(tr.position, v); break; }
            case TweenKind.LocalPosition: { var tr = (Transform)_target!; tr.localPosition = Keep(tr.localPosition, v); break; }
            case TweenKind.AnchoredPosition: { var rt = (RectTransform)_target!; rt.anchoredPosition = Keep(rt.anchoredPosition, v); break; }
            case TweenKind.SizeDelta: { var rt = (RectTransform)_target!; rt.sizeDelta = Keep(rt.sizeDelta, v); break; }
            case TweenKind.LocalScale: { var tr = (Transform)_target!; tr.localScale = Keep(tr.localScale, v); break; }
            case TweenKind.Rotation: ((Transform)_target!).rotation = MathUtil.FromEuler(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.LocalRotation: ((Transform)_target!).localRotation = MathUtil.FromEuler(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.CanvasGroupAlpha: ((CanvasGroup)_target!).alpha = v.X; break;
            // Reads the colour again at each write, so changes made to red, green and blue
            // meanwhile are kept.
            case TweenKind.GraphicAlpha: { var g = (Graphic)_target!; var c = g.color; c.a = v.X; g.color = c; break; }
            case TweenKind.GraphicColor: ((Graphic)_target!).color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.SliderValue: ((Slider)_target!).value = v.X; break;
        }
    }

    private void WritePoint(Vector3 p)
    {
        if (_snapping) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        var v = new Vector4(p, 0);
        switch (_kind)
        {
            case TweenKind.Path: { var tr = (Transform)_target!; tr.position = Keep(tr.position, v); break; }
            case TweenKind.LocalPath: case TweenKind.ShakePosition: case TweenKind.PunchPosition: { var tr = (Transform)_target!; tr.localPosition = Keep(tr.localPosition, v); break; }
            case TweenKind.PunchScale: ((Transform)_target!).localScale = p; break;
            case TweenKind.ShakeAnchorPos: case TweenKind.PunchAnchorPos: ((RectTransform)_target!).anchoredPosition = new Vector2(p.X, p.Y); break;
        }
    }

    // ---- paths: the current place, then the given points; walked at constant speed along the sampled length ----

    private bool StartPath()
    {
        var d = Data;
        var tr = (Transform)_target!;
        var here = _kind == TweenKind.Path ? tr.position : tr.localPosition;
        d.Samples.Clear();
        d.Lengths.Clear();
        int n = d.Points.Count + 1;
        // Index 0 is the current place and i is given point i - 1. Indexes past either end repeat
        // the end point, which gives the first and last curve segments the four points CatmullRom
        // needs.
        Vector3 P(int i) => i <= 0 ? here : d.Points[Math.Min(i, n - 1) - 1];
        d.Samples.Add(here);
        for (int i = 0; i < n - 1; i++)
        {
            if (d.PathType == PathType.Linear) { d.Samples.Add(P(i + 1)); continue; }
            int steps = Math.Max(1, d.Resolution);
            // Starts at 1 because the previous segment's last sample is already this one's start.
            // Two points at resolution 10 give 21 samples.
            for (int k = 1; k <= steps; k++)
                d.Samples.Add(CatmullRom(P(i - 1), P(i), P(i + 1), P(i + 2), (float)k / steps));
        }
        float total = 0;
        // Lengths[i] is the distance walked up to Samples[i]. Both lists keep the same count and
        // the lengths never fall, which the search in PathPoint relies on.
        d.Lengths.Add(0);
        for (int i = 1; i < d.Samples.Count; i++)
        {
            total += Vector3.Distance(Flat(d.Samples[i - 1]), Flat(d.Samples[i]));
            d.Lengths.Add(total);
        }
        if (_speedBased) _duration = SpeedDuration(total);
        return true;
    }

    // Lengths count only the axes the path writes (a locked z adds nothing).
    private Vector3 Flat(Vector3 p) => _axes == AxisConstraint.None ? p
        : new Vector3((_axes & AxisConstraint.X) != 0 ? p.X : 0, (_axes & AxisConstraint.Y) != 0 ? p.Y : 0, (_axes & AxisConstraint.Z) != 0 ? p.Z : 0);

    /// <summary>
    /// Gives p1 at t = 0 and p2 at t = 1, so the curve passes through the points; p0 and p3 only
    /// shape the bend.
    /// </summary>
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    private Vector3 PathPoint(float e)
    {
        var d = Data;
        int n = d.Samples.Count;
        if (n == 0) return default;
        float total = d.Lengths[n - 1];
        // A path without length (no points, or movement on locked axes only) has nothing to divide
        // by, so it jumps from the first sample to the last at the end.
        if (total <= 0 || e <= 0) return e >= 1 ? d.Samples[n - 1] : d.Samples[0];
        if (e >= 1) return d.Samples[n - 1];
        // With lengths 0, 3 and 10, progress 0.5 is 5 units along: between samples 1 and 2, at (5
        // - 3) / 7, about 0.29 of the way.
        float along = e * total;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            // Taking equal lengths as the lower side moves past samples that lie on the same spot.
            if (d.Lengths[mid] <= along) lo = mid; else hi = mid;
        }
        float seg = d.Lengths[hi] - d.Lengths[lo];
        float u = seg > 0 ? (along - d.Lengths[lo]) / seg : 1;
        return Vector3.Lerp(d.Samples[lo], d.Samples[hi], u);
    }

    /// <summary>Total length of the path once it has started (0 before).</summary>
    public float PathLength() => _data is { Lengths.Count: > 0 } d ? d.Lengths[^1] : 0;

    // ---- shakes and punches: offsets from the start, each taking an equal share of the time ----

    private bool StartShake()
    {
        var d = Data;
        var tr = (Transform)_target!;
        Vector3 start = _kind switch
        {
            TweenKind.ShakePosition or TweenKind.PunchPosition => tr.localPosition,
            TweenKind.PunchScale => tr.localScale,
            _ => new Vector3(((RectTransform)tr).anchoredPosition, 0),
        };
        bool shake = _kind is TweenKind.ShakePosition or TweenKind.ShakeAnchorPos;
        // Offsets are counted per second and cut to a whole number, at least 2: vibrato 10 over
        // 0.25 seconds gives 2.
        int count = Math.Max(2, (int)(d.Vibrato * _duration));
        d.Samples.Clear();
        d.Samples.Add(start);
        for (int i = 0; i < count; i++)
        {
            // Strength fades linearly to nothing at the last step when fading out (always for punches).
            float decay = shake && !d.FadeOut ? 1 : (float)(count - i) / count;
            Vector3 offset;
            if (shake)
            {
                offset = d.Strength * decay * ((i & 1) == 0 ? 1 : -1);
                if (d.Randomness > 0)
                {
                    // The angle is drawn here and not on each step, so later loops and restarts
                    // replay the same shake.
                    float a = RandomSource.Range(-d.Randomness, d.Randomness) * MathUtil.Deg2Rad;
                    float c = MathF.Cos(a), s = MathF.Sin(a);
                    // Turns the offset about the z axis: x and y mix, z keeps its strength.
                    offset = new Vector3(offset.X * c - offset.Y * s, offset.X * s + offset.Y * c, offset.Z);
                }
            }
            else offset = d.Strength * decay * ((i & 1) == 0 ? 1 : -d.Elasticity);
            // A punch of strength 1 with 4 offsets and elasticity 0.5 gives +1, -0.375, +0.5 and
            // -0.125. Elasticity 0 swings back only as far as the start.
            d.Samples.Add(start + offset);
        }
        // Closes on the start, so the list holds count + 2 samples and the target ends where it
        // began.
        d.Samples.Add(start);
        return true;
    }

    private Vector3 ShakePoint(float e)
    {
        var d = Data;
        int segments = d.Samples.Count - 1;
        if (segments <= 0) return d.Samples.Count > 0 ? d.Samples[0] : default;
        if (e >= 1) return d.Samples[segments];
        if (e <= 0) return d.Samples[0];
        // Segments share the time equally whatever their length, unlike a path. With 5 segments,
        // progress 0.5 gives 2.5: halfway between samples 2 and 3.
        float u = e * segments;
        int i = (int)u;
        return Vector3.Lerp(d.Samples[i], d.Samples[i + 1], u - i);
    }

    internal override void Reset()
    {
        // A field added to this class must be cleared below too, or its value would carry over to
        // the next tween made from this pooled object.
        base.Reset();
        _getter = null;
        _end = default;
        _fromValue = null;
        _from = _relative = _speedBased = false;
        _axes = AxisConstraint.None;
        _rotateMode = RotateMode.Fast;
        _data?.Clear();
    }
}

/// <summary>The points and settings of a path, shake or punch, and the samples it walks.</summary>
internal sealed class PathData
{
    /// <summary>
    /// The points as given, without the starting place, which StartPath puts in front.
    /// </summary>
    public readonly List<Vector3> Points = [];
    public readonly List<Vector3> Samples = [];
    /// <summary>
    /// Filled for paths only; shakes and punches leave it empty, so PathLength gives 0 for them.
    /// </summary>
    public readonly List<float> Lengths = [];
    public PathType PathType;
    public int Resolution = 10;
    public Vector3 Strength;
    public int Vibrato;
    public float Randomness, Elasticity;
    public bool FadeOut;

    /// <summary>
    /// Clearing the lists keeps their capacity, so a reused tweener can fill them again without
    /// allocating up to that size.
    /// </summary>
    public void Clear()
    {
        Points.Clear();
        Samples.Clear();
        Lengths.Clear();
        PathType = PathType.Linear;
        Resolution = 10;
        Strength = default;
        Vibrato = 0;
        Randomness = Elasticity = 0;
        FadeOut = false;
    }
}
