using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>What a clip's curve drives on its object.</summary>
public enum ClipProperty { X, Y, Rotation, ScaleX, ScaleY, R, G, B, Alpha }

/// <summary>
/// Keyed curves over an object's transform (local x, y, z rotation, scale), its graphic's colour and
/// its alpha (the canvas group's when it has one, else the graphic's), read from text:
/// <code>
/// clip 1
/// [duration SECONDS]
/// key PROPERTY TIME VALUE [linear | stepped | bezier X1 Y1 X2 Y2]
/// end
/// </code>
/// PROPERTY is x, y, rotation, scaleX, scaleY, r, g, b or alpha; keys of one property in time order.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private string _name;
    private readonly List<(ClipProperty Property, Timeline Keys)> _curves = [];

    private AnimationClip(string name) => _name = name;

    public override string name { get => _name; set => _name = value ?? ""; }

    /// <summary>Seconds of one play.</summary>
    public float length { get; private set; }

    public IEnumerable<ClipProperty> Properties => _curves.Select(c => c.Property);

    /// <summary>The value of a property at a time, or null when the clip has no curve for it.</summary>
    public float? Evaluate(ClipProperty property, float time)
    {
        foreach (var (p, keys) in _curves)
            if (p == property) return keys.ValueAt(time, 0);
        return null;
    }

    /// <summary>Poses an object at a time of the clip.</summary>
    public void SampleAnimation(SceneObject target, float time)
    {
        var t = target.transform;
        var pos = t.localPosition;
        var scale = t.localScale;
        var euler = t.localEulerAngles;
        var graphic = target.GetComponent<Graphic>();
        var group = target.GetComponent<CanvasGroup>();
        var color = graphic?.color ?? Color.white;
        bool moved = false, scaled = false, turned = false, tinted = false;
        foreach (var (p, keys) in _curves)
        {
            float v = keys.ValueAt(time, 0);
            switch (p)
            {
                case ClipProperty.X: pos.X = v; moved = true; break;
                case ClipProperty.Y: pos.Y = v; moved = true; break;
                case ClipProperty.Rotation: euler.Z = v; turned = true; break;
                case ClipProperty.ScaleX: scale.X = v; scaled = true; break;
                case ClipProperty.ScaleY: scale.Y = v; scaled = true; break;
                case ClipProperty.R: color.r = v; tinted = true; break;
                case ClipProperty.G: color.g = v; tinted = true; break;
                case ClipProperty.B: color.b = v; tinted = true; break;
                case ClipProperty.Alpha:
                    if (group != null) group.alpha = v;
                    else { color.a = v; tinted = true; }
                    break;
            }
        }
        if (moved) t.localPosition = pos;
        if (turned) t.localEulerAngles = euler;
        if (scaled) t.localScale = scale;
        if (tinted && graphic != null) graphic.color = color;
    }

    public const string Header = "clip 1";

    /// <summary>Reads the text form; throws <see cref="FormatException"/> naming the asset and line.</summary>
    public static AnimationClip Parse(string name, string text)
    {
        var clip = new AnimationClip(name);
        var lines = text.Replace("\r\n", "\n").Split('\n');
        bool header = false, ended = false;
        float duration = -1;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            if (ended) throw Fail(name, i + 1, "text after \"end\"");
            if (!header)
            {
                if (string.Join(' ', w) != Header) throw Fail(name, i + 1, $"the first line must be \"{Header}\"");
                header = true;
                continue;
            }
            switch (w[0])
            {
                case "end": ended = true; break;
                case "duration" when w.Length == 2: duration = Num(name, i + 1, w[1]); break;
                case "key" when w.Length >= 4:
                {
                    if (!Enum.TryParse<ClipProperty>(w[1], true, out var property) || int.TryParse(w[1], out _))
                        throw Fail(name, i + 1, $"unknown property \"{w[1]}\"");
                    var found = clip._curves.FindIndex(c => c.Property == property);
                    var keys = found >= 0 ? clip._curves[found].Keys : new Timeline(TimelineKind.Rotate, 0);
                    if (found < 0) clip._curves.Add((property, keys));
                    float time = Num(name, i + 1, w[2]);
                    if (time < 0 || keys.KeyCount > 0 && keys.Times[^1] > time) throw Fail(name, i + 1, "keys must be in time order, from 0");
                    Span<float> v = [Num(name, i + 1, w[3])];
                    keys.Add(time, v, CurveOf(name, i + 1, w));
                    break;
                }
                default: throw Fail(name, i + 1, $"unknown statement \"{w[0]}\"");
            }
        }
        if (!header) throw Fail(name, 0, "the clip is empty");
        if (!ended) throw Fail(name, lines.Length, "the clip is truncated (no \"end\")");
        clip.length = duration >= 0 ? duration : clip._curves.Count == 0 ? 0 : clip._curves.Max(c => c.Keys.Times[^1]);
        return clip;
    }

    private static Curve CurveOf(string name, int ln, string[] w)
    {
        if (w.Length == 4) return Curve.Linear;
        return w[4] switch
        {
            "linear" when w.Length == 5 => Curve.Linear,
            "stepped" when w.Length == 5 => new Curve(CurveKind.Stepped),
            "bezier" when w.Length == 9 => new Curve(CurveKind.Bezier, Num(name, ln, w[5]), Num(name, ln, w[6]), Num(name, ln, w[7]), Num(name, ln, w[8])),
            _ => throw Fail(name, ln, $"bad curve \"{string.Join(' ', w[4..])}\""),
        };
    }

    private static float Num(string name, int ln, string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : throw Fail(name, ln, $"\"{s}\" is not a number");

    private static FormatException Fail(string name, int line, string why) =>
        new(line > 0 ? $"animation clip \"{name}\" line {line}: {why}" : $"animation clip \"{name}\": {why}");
}
