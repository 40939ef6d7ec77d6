namespace Engine;

/// <summary>A curve between two keys: linear, stepped (holds the first value) or a cubic Bezier on normalised time.</summary>
public readonly record struct Curve(CurveKind Kind, float X1 = 0, float Y1 = 0, float X2 = 1, float Y2 = 1)
{
    public static readonly Curve Linear = new(CurveKind.Linear);

    /// <summary>The eased fraction at fraction <paramref name="t"/> of the way between two keys.</summary>
    public float Evaluate(float t)
    {
        switch (Kind)
        {
            case CurveKind.Stepped: return 0;
            case CurveKind.Linear: return t;
        }
        // Solve x(s) = t by bisection (x is monotonic for control x in [0, 1]), then y(s).
        float lo = 0, hi = 1, s = t;
        for (int i = 0; i < 20; i++)
        {
            s = (lo + hi) / 2;
            if (Bezier(s, X1, X2) < t) lo = s; else hi = s;
        }
        return Bezier(s, Y1, Y2);
    }

    private static float Bezier(float s, float p1, float p2)
    {
        float u = 1 - s;
        return 3 * u * u * s * p1 + 3 * u * s * s * p2 + s * s * s;
    }
}

public enum CurveKind { Linear, Stepped, Bezier }

public enum TimelineKind { Rotate, Translate, Scale, Color, Attachment }

/// <summary>Keys of one property of one bone or slot: times ascending, up to four values each, the curve to the next key.</summary>
public sealed class Timeline(TimelineKind kind, int target)
{
    public TimelineKind Kind { get; } = kind;

    /// <summary>The bone's or slot's index.</summary>
    public int Target { get; } = target;

    internal readonly List<float> Times = [];
    internal readonly List<float> Values = []; // four per key
    internal readonly List<Curve> Curves = [];
    internal readonly List<string?> Names = []; // attachment keys

    public int KeyCount => Times.Count;

    internal void Add(float time, ReadOnlySpan<float> values, Curve curve, string? name = null)
    {
        Times.Add(time);
        for (int i = 0; i < 4; i++) Values.Add(i < values.Length ? values[i] : 0);
        Curves.Add(curve);
        Names.Add(name);
    }

    /// <summary>The index of the last key at or before <paramref name="time"/>; -1 before the first.</summary>
    internal int KeyAt(float time)
    {
        int lo = 0, hi = Times.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (Times[mid] <= time) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    /// <summary>Component <paramref name="c"/> of the value at <paramref name="time"/>, between keys along their curve.</summary>
    internal float ValueAt(float time, int c)
    {
        int k = KeyAt(time);
        if (k < 0) return Values[c];
        if (k == Times.Count - 1) return Values[k * 4 + c];
        float t0 = Times[k], t1 = Times[k + 1];
        float f = t1 > t0 ? Curves[k].Evaluate((time - t0) / (t1 - t0)) : 0;
        float a = Values[k * 4 + c], b = Values[(k + 1) * 4 + c];
        return a + (b - a) * f;
    }
}

/// <summary>An animation event: its data and the time it fires.</summary>
public sealed class SkeletonEvent(EventData data, float time)
{
    public EventData Data { get; } = data;
    public float Time { get; } = time;
    public string Name => Data.Name;
}

/// <summary>A named animation: timelines, events in time order and a duration.</summary>
public sealed class SkeletonAnimation(string name)
{
    public string Name { get; } = name;
    public float Duration { get; internal set; }
    internal readonly List<Timeline> Timelines = [];
    internal readonly List<SkeletonEvent> EventKeys = [];

    public IReadOnlyList<SkeletonEvent> Events => EventKeys;

    /// <summary>Poses the skeleton at <paramref name="time"/>, blending from its current pose by <paramref name="alpha"/> (1: fully).</summary>
    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        foreach (var tl in Timelines)
        {
            if (tl.KeyCount == 0) continue;
            switch (tl.Kind)
            {
                case TimelineKind.Rotate:
                {
                    var b = skeleton.BoneList[tl.Target];
                    var target = b.Data.Rotation + tl.ValueAt(time, 0);
                    // The short way round, so a blend never spins.
                    var d = target - b.Rotation;
                    d -= 360 * MathF.Round(d / 360);
                    b.Rotation += d * alpha;
                    break;
                }
                case TimelineKind.Translate:
                {
                    var b = skeleton.BoneList[tl.Target];
                    b.X += (b.Data.X + tl.ValueAt(time, 0) - b.X) * alpha;
                    b.Y += (b.Data.Y + tl.ValueAt(time, 1) - b.Y) * alpha;
                    break;
                }
                case TimelineKind.Scale:
                {
                    var b = skeleton.BoneList[tl.Target];
                    b.ScaleX += (b.Data.ScaleX * tl.ValueAt(time, 0) - b.ScaleX) * alpha;
                    b.ScaleY += (b.Data.ScaleY * tl.ValueAt(time, 1) - b.ScaleY) * alpha;
                    break;
                }
                case TimelineKind.Color:
                {
                    var s = skeleton.SlotList[tl.Target];
                    var c = new Color(tl.ValueAt(time, 0), tl.ValueAt(time, 1), tl.ValueAt(time, 2), tl.ValueAt(time, 3));
                    s.Color = Color.Lerp(s.Color, c, alpha);
                    break;
                }
                case TimelineKind.Attachment:
                {
                    // Attachments switch, never blend: the incoming animation's key wins past the half-way point.
                    if (alpha < 0.5f) break;
                    var s = skeleton.SlotList[tl.Target];
                    int k = tl.KeyAt(time);
                    s.AttachmentName = k < 0 ? s.Data.Attachment : tl.Names[k];
                    break;
                }
            }
        }
    }
}
