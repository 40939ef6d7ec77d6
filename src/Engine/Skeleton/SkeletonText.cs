/*
 * Reads the text in two passes and builds a SkeletonData. The first pass strips comments, splits
 * each line into words, checks the header and the closing "end", and sets the bones aside from the
 * other statements. AddBones then adds the bones parents first, and the second pass runs the other
 * statements in written order, so a slot must stand above its regions, and an event above the
 * lines that fire it. Last come the checks and defaults that need the whole text: each slot's
 * shown attachment and the durations left out. Text that breaks a rule ends in a FormatException
 * from Fail, so a partly built skeleton is not returned.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// The readable text form of skeleton data, one statement a line ('#' starts a comment):
/// <code>
/// skeleton 1
/// atlas NAME WIDTH HEIGHT
/// bone NAME [parent=NAME] [x=] [y=] [rotate=] [scaleX=] [scaleY=]
/// slot NAME bone=BONE [attachment=NAME] [color=RRGGBBAA]
/// region SLOT NAME rect=X,Y,W,H [x=] [y=] [w=] [h=] [rotate=]
/// event NAME
/// animation NAME [duration=SECONDS]
/// key rotate BONE TIME DEGREES [CURVE]
/// key translate BONE TIME X Y [CURVE]
/// key scale BONE TIME SX SY [CURVE]
/// key color SLOT TIME RRGGBBAA [CURVE]
/// key attachment SLOT TIME NAME|-
/// fire EVENT TIME
/// end
/// </code>
/// Slots draw in the order written. A region's rect is in atlas pixels from the top-left corner;
/// x and y place its centre on the bone. Keys belong to the animation above them and are written
/// in time order; CURVE (to the next key) is linear, stepped or "bezier X1 Y1 X2 Y2". Bones may
/// name parents written below them. "end" closes the data: text without it is truncated.
/// </summary>
public static class SkeletonText
{
    /// <summary>
    /// Compared with the words of the first non-blank line rejoined by single spaces, so extra
    /// spacing or a trailing comment there does no harm.
    /// </summary>
    public const string Header = "skeleton 1";

    public static SkeletonData Parse(string name, string text, Texture2D? atlas = null)
    {
        var data = new SkeletonData(name) { Atlas = atlas };
        var bones = new List<(string Name, string? Parent, Dictionary<string, string> Args, int Line)>();
        var statements = new List<(string[] Words, int Line)>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        bool header = false, ended = false;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            // The cut comes before the split into words, so a name or value cannot hold '#':
            // "color=#FF0000FF" becomes "color=", which Args refuses.
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            // Tested after the blank-line skip, so empty lines and comments may still follow
            // "end".
            if (ended) throw Fail(name, i + 1, "text after \"end\"");
            if (!header)
            {
                if (string.Join(' ', words) != Header) throw Fail(name, i + 1, $"the first line must be \"{Header}\"");
                header = true;
                continue;
            }
            if (words[0] == "end") { ended = true; continue; }
            if (words[0] == "bone")
            {
                if (words.Length < 2) throw Fail(name, i + 1, "a bone needs a name");
                var args = Args(name, i + 1, words, 2);
                // Only collected here, because the parent may be written further down; the line
                // number goes along for errors found later.
                bones.Add((words[1], args.GetValueOrDefault("parent"), args, i + 1));
            }
            else statements.Add((words, i + 1));
        }
        if (!header) throw Fail(name, 0, "the data is empty");
        if (!ended) throw Fail(name, lines.Length, "the data is truncated (no \"end\")");

        // Must run before the statements, as slots and keys look their bones up in data. This also
        // lets a slot stand above its bone in the text.
        AddBones(name, data, bones);
        SkeletonAnimation? anim = null;
        foreach (var (w, ln) in statements)
        {
            switch (w[0])
            {
                case "atlas":
                    Need(name, ln, w, 4);
                    // Only the name is stored; AtlasHeight looks up the height when a region needs
                    // it.
                    data.AtlasName = w[1];
                    break;
                case "slot":
                {
                    Need(name, ln, w, 2);
                    var a = Args(name, ln, w, 2);
                    var boneName = a.GetValueOrDefault("bone") ?? throw Fail(name, ln, $"slot \"{w[1]}\" names no bone");
                    var bone = data.FindBone(boneName) ?? throw Fail(name, ln, $"slot \"{w[1]}\" names the missing bone \"{boneName}\"");
                    if (data.FindSlot(w[1]) != null) throw Fail(name, ln, $"slot \"{w[1]}\" is written twice");
                    // The index is the count before adding, so it equals the slot's place in
                    // SlotList; Key relies on that to get back from index to slot.
                    var slot = new SlotData(data.SlotList.Count, w[1], bone) { Attachment = a.GetValueOrDefault("attachment") };
                    if (a.TryGetValue("color", out var c)) slot.Color = Rgba(name, ln, c);
                    data.SlotList.Add(slot);
                    break;
                }
                case "region":
                {
                    Need(name, ln, w, 3);
                    var slot = data.FindSlot(w[1]) ?? throw Fail(name, ln, $"region \"{w[2]}\" names the missing slot \"{w[1]}\"");
                    var a = Args(name, ln, w, 3);
                    var rect = (a.GetValueOrDefault("rect") ?? throw Fail(name, ln, $"region \"{w[2]}\" has no rect")).Split(',');
                    if (rect.Length != 4) throw Fail(name, ln, "rect is X,Y,W,H");
                    float rx = Num(name, ln, rect[0]), ry = Num(name, ln, rect[1]), rw = Num(name, ln, rect[2]), rh = Num(name, ln, rect[3]);
                    // The height of a given texture wins over the one in the atlas line, which is
                    // read only without a texture.
                    float atlasHeight = data.Atlas?.height ?? AtlasHeight(name, ln, statements);
                    // The text measures Y down from the top, the stored rect up from the bottom.
                    // With an atlas 256 high, Y=10 and H=20 give yMin 256 - 10 - 20 = 226 and yMax
                    // 246. Width and height on the bone default to the pixel size.
                    slot.Attachments[w[2]] = new RegionAttachment(w[2], w[2])
                    {
                        Rect = new Rect(rx, atlasHeight - ry - rh, rw, rh),
                        X = Opt(name, ln, a, "x", 0), Y = Opt(name, ln, a, "y", 0),
                        Width = Opt(name, ln, a, "w", rw), Height = Opt(name, ln, a, "h", rh),
                        Rotation = Opt(name, ln, a, "rotate", 0),
                    };
                    break;
                }
                case "event":
                    Need(name, ln, w, 2);
                    data.EventMap[w[1]] = new EventData(w[1]);
                    break;
                case "animation":
                {
                    Need(name, ln, w, 2);
                    if (data.FindAnimation(w[1]) != null) throw Fail(name, ln, $"animation \"{w[1]}\" is written twice");
                    anim = new SkeletonAnimation(w[1]);
                    var a = Args(name, ln, w, 2);
                    // -1 marks a duration not given; the loop at the end of Parse replaces any
                    // negative one.
                    anim.Duration = Opt(name, ln, a, "duration", -1);
                    data.AnimationList.Add(anim);
                    break;
                }
                case "key":
                    if (anim == null) throw Fail(name, ln, "a key outside an animation");
                    Key(name, ln, w, data, anim);
                    break;
                case "fire":
                {
                    if (anim == null) throw Fail(name, ln, "an event outside an animation");
                    Need(name, ln, w, 3);
                    var e = data.EventMap.GetValueOrDefault(w[1]) ?? throw Fail(name, ln, $"the event \"{w[1]}\" is not declared");
                    var t = Num(name, ln, w[2]);
                    // Equal times pass, so several events can fire at one moment; only a step back
                    // is refused.
                    if (anim.EventKeys.Count > 0 && anim.EventKeys[^1].Time > t) throw Fail(name, ln, "events must be in time order");
                    anim.EventKeys.Add(new SkeletonEvent(e, t));
                    break;
                }
                default:
                    throw Fail(name, ln, $"unknown statement \"{w[0]}\"");
            }
        }
        // Has to wait until here, since a slot's regions are written below the slot that names one
        // of them.
        foreach (var s in data.SlotList)
            if (s.Attachment != null && s.FindAttachment(s.Attachment) == null)
                throw Fail(name, 0, $"slot \"{s.Name}\" shows the missing attachment \"{s.Attachment}\"");
        // A missing duration becomes the latest key or event time: last keys at 0.5 and 0.8 with
        // an event at 1.2 give 1.2, and an animation with neither gets 0. Times are kept in order,
        // so the last of each timeline is its greatest.
        foreach (var an in data.AnimationList)
        {
            if (an.Duration >= 0) continue;
            float end = 0;
            foreach (var tl in an.Timelines) if (tl.KeyCount > 0) end = MathF.Max(end, tl.Times[^1]);
            foreach (var e in an.EventKeys) end = MathF.Max(end, e.Time);
            an.Duration = end;
        }
        return data;
    }

    /// <summary>
    /// Searches all statements, so the atlas line may stand below the region. The line number
    /// passed in is the region's, and errors report that one.
    /// </summary>
    private static float AtlasHeight(string name, int ln, List<(string[] Words, int Line)> statements)
    {
        foreach (var (w, _) in statements)
            if (w[0] == "atlas" && w.Length >= 4) return Num(name, ln, w[3]);
        throw Fail(name, ln, "a region needs the atlas line (its size)");
    }

    /// <summary>Adds bones parents first; refuses missing parents, duplicates and cycles.</summary>
    private static void AddBones(string name, SkeletonData data, List<(string Name, string? Parent, Dictionary<string, string> Args, int Line)> bones)
    {
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < bones.Count; i++)
            if (!byName.TryAdd(bones[i].Name, i)) throw Fail(name, bones[i].Line, $"bone \"{bones[i].Name}\" is written twice");
        var state = new int[bones.Count]; // 0 new, 1 on the path, 2 added
        // Depth first: a bone is added only after its parent, so a parent's index is lower than
        // its children's. With "hand" (parent "arm") written above "arm", visiting hand adds arm
        // as 0, then hand as 1, and the later visit to arm returns at once.
        void Visit(int i)
        {
            if (state[i] == 2) return;
            var b = bones[i];
            if (state[i] == 1) throw Fail(name, b.Line, $"bone \"{b.Name}\" is its own ancestor (a cycle)");
            // Set before going to the parent, so a chain that leads back here meets state 1 and
            // fails instead of recursing without end.
            state[i] = 1;
            BoneData? parent = null;
            if (b.Parent != null)
            {
                if (!byName.TryGetValue(b.Parent, out var p)) throw Fail(name, b.Line, $"bone \"{b.Name}\" names the missing parent \"{b.Parent}\"");
                Visit(p);
                parent = data.FindBone(b.Parent);
            }
            var bd = new BoneData(data.BoneList.Count, b.Name, parent)
            {
                X = Opt(name, b.Line, b.Args, "x", 0), Y = Opt(name, b.Line, b.Args, "y", 0),
                Rotation = Opt(name, b.Line, b.Args, "rotate", 0),
                ScaleX = Opt(name, b.Line, b.Args, "scaleX", 1), ScaleY = Opt(name, b.Line, b.Args, "scaleY", 1),
            };
            data.BoneList.Add(bd);
            state[i] = 2;
        }
        for (int i = 0; i < bones.Count; i++) Visit(i);
        if (data.BoneList.Count == 0) throw Fail(name, 0, "a skeleton needs a bone");
    }

    /// <summary>
    /// Adds one key to the animation's timeline for this kind and target, creating the timeline at
    /// its first key. Keys of different targets may therefore be interleaved, and time order is
    /// checked within each timeline only.
    /// </summary>
    private static void Key(string name, int ln, string[] w, SkeletonData data, SkeletonAnimation anim)
    {
        Need(name, ln, w, 4);
        var kind = w[1] switch
        {
            "rotate" => TimelineKind.Rotate, "translate" => TimelineKind.Translate, "scale" => TimelineKind.Scale,
            "color" => TimelineKind.Color, "attachment" => TimelineKind.Attachment,
            _ => throw Fail(name, ln, $"unknown key \"{w[1]}\""),
        };
        // Bones and slots are numbered separately, so a target index means something only together
        // with the kind.
        bool onSlot = kind is TimelineKind.Color or TimelineKind.Attachment;
        int target = onSlot
            ? data.FindSlot(w[2])?.Index ?? throw Fail(name, ln, $"a key names the missing slot \"{w[2]}\"")
            : data.FindBone(w[2])?.Index ?? throw Fail(name, ln, $"a key names the missing bone \"{w[2]}\"");
        var tl = anim.Timelines.Find(t => t.Kind == kind && t.Target == target);
        if (tl == null) anim.Timelines.Add(tl = new Timeline(kind, target));
        var time = Num(name, ln, w[3]);
        if (time < 0 || tl.KeyCount > 0 && tl.Times[^1] > time) throw Fail(name, ln, "keys must be in time order, from 0");
        // Counts words, not numbers: a color is one word that fills four floats. It also fixes
        // where the curve starts, at word 5 for rotate and 6 for translate.
        int values = kind switch { TimelineKind.Rotate => 1, TimelineKind.Translate or TimelineKind.Scale => 2, _ => 1 };
        Need(name, ln, w, 4 + values);
        Span<float> v = stackalloc float[4];
        string? attachment = null;
        switch (kind)
        {
            case TimelineKind.Color:
                var c = Rgba(name, ln, w[4]);
                v[0] = c.r; v[1] = c.g; v[2] = c.b; v[3] = c.a;
                break;
            case TimelineKind.Attachment:
                // "-" becomes null, a key that shows no attachment.
                attachment = w[4] == "-" ? null : w[4];
                if (attachment != null && data.SlotList[target].FindAttachment(attachment) == null)
                    throw Fail(name, ln, $"slot \"{w[2]}\" has no attachment \"{attachment}\"");
                break;
            default:
                for (int i = 0; i < values; i++) v[i] = Num(name, ln, w[4 + i]);
                break;
        }
        tl.Add(time, v, ParseCurve(name, ln, w, 4 + values), attachment);
    }

    private static Curve ParseCurve(string name, int ln, string[] w, int at)
    {
        if (w.Length <= at) return Curve.Linear;
        switch (w[at])
        {
            // The exact lengths send leftover or missing words to the default case, so "linear 3"
            // is refused.
            case "linear" when w.Length == at + 1: return Curve.Linear;
            case "stepped" when w.Length == at + 1: return new Curve(CurveKind.Stepped);
            case "bezier" when w.Length == at + 5:
                float x1 = Num(name, ln, w[at + 1]), x2 = Num(name, ln, w[at + 3]);
                // X runs along time, and keeping it in 0..1 gives one value for each moment. Y is
                // free, so a curve may overshoot.
                if (x1 is < 0 or > 1 || x2 is < 0 or > 1) throw Fail(name, ln, "bezier X values lie in 0..1");
                return new Curve(CurveKind.Bezier, x1, Num(name, ln, w[at + 2]), x2, Num(name, ln, w[at + 4]));
            default: throw Fail(name, ln, $"bad curve \"{string.Join(' ', w[at..])}\"");
        }
    }

    /// <summary>
    /// Splits the words from index "from" on at their first '='. Names are case-sensitive, and a
    /// repeated name keeps its last value.
    /// </summary>
    private static Dictionary<string, string> Args(string name, int ln, string[] w, int from)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = from; i < w.Length; i++)
        {
            int eq = w[i].IndexOf('=');
            // Refuses a word with no '=' (-1), an empty name (0) and an empty value.
            if (eq <= 0 || eq == w[i].Length - 1) throw Fail(name, ln, $"\"{w[i]}\" is not NAME=VALUE");
            d[w[i][..eq]] = w[i][(eq + 1)..];
        }
        return d;
    }

    /// <summary>
    /// The fallback serves only a missing argument; one that is present but unreadable still fails.
    /// </summary>
    private static float Opt(string name, int ln, Dictionary<string, string> a, string key, float fallback) =>
        a.TryGetValue(key, out var v) ? Num(name, ln, v) : fallback;

    /// <summary>
    /// The invariant culture reads "1.5" alike under any system locale. The finite check is needed
    /// because TryParse accepts "NaN" and "Infinity".
    /// </summary>
    private static float Num(string name, int ln, string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : throw Fail(name, ln, $"\"{s}\" is not a number");

    private static Color Rgba(string name, int ln, string s)
    {
        // The length is checked because TryParse would also take fewer digits, which would shift
        // the channels.
        if (s.Length != 8 || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) throw Fail(name, ln, $"\"{s}\" is not RRGGBBAA");
        // "FF800040" gives r 1, g 128/255, b 0 and a 64/255.
        return new Color((v >> 24) / 255f, (v >> 16 & 255) / 255f, (v >> 8 & 255) / 255f, (v & 255) / 255f);
    }

    /// <summary>
    /// The count includes the statement word itself, so 4 for an atlas line means three values.
    /// </summary>
    private static void Need(string name, int ln, string[] w, int count)
    {
        if (w.Length < count) throw Fail(name, ln, $"\"{w[0]}\" needs more values");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Fail(...)"
    /// inside an expression.
    /// </summary>
    private static FormatException Fail(string name, int line, string why) =>
        new(line > 0 ? $"skeleton data \"{name}\" line {line}: {why}" : $"skeleton data \"{name}\": {why}");
}
