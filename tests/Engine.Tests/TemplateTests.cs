/*
 * Checks that JSON object templates become live object trees. The components declared here are the
 * targets: Panel and Marker for whole trees, Values for single conversions. Each test parses a
 * text into an ObjectTemplate, instantiates it and reads the fields back, with Logs.Errors showing
 * what was refused. Component types have to be registered first, which the test class constructors
 * do. Two kinds of failure are kept apart: a malformed tree throws from Parse, while an unknown
 * name or unusable value is logged and the rest is still built.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public enum Speed { Off, Slow, Fast }

/// <summary>
/// Channels run from 0 to 1 here: "#FF000080" is expected as (1, 0, 0, 128/255), while Bytes4 below
/// takes the same notation as whole bytes.
/// </summary>
public readonly record struct Tint(float r, float g, float b, float a);

[Serializable]
public sealed class Inner
{
    public int count;
    public string label = "";
}

/// <summary>A component with one field of each kind a template can set.</summary>
public sealed class Panel : Behaviour
{
    /// <summary>
    /// Static, so it outlives a test: the TemplateTests constructor empties it, and tests that read
    /// it rely on not running in parallel.
    /// </summary>
    public static readonly List<string> Awakened = [];

    public int count;
    public float ratio;
    public bool flag;
    public string title = "";
    public Speed speed;
    public Vector2 size;
    public Vector3 offset;
    /// <summary>
    /// Set explicitly because a default Quaternion is all zeros, which is no rotation.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Tint tint;
    public List<int> numbers = [];
    public string[] names = [];
    public Inner inner = new();
    public Panel? partner;
    public SceneObject? target;
    public RectTransform? targetRect;
    public List<Panel> panels = [];
    public TextAsset? text;
    public Action? onClick;
    /// <summary>
    /// Private, yet a template can set it under its exact name "_hidden" because of the attribute;
    /// Hidden lets the test read it.
    /// </summary>
    [Serialized] private float _hidden;
    /// <summary>
    /// Public but shut out by the attribute: a template that names it gets an error and the value
    /// stays 0.
    /// </summary>
    [NonSerialized] public int notSaved;

    public float Hidden { get => _hidden; set => _hidden = value; }

    // A property over a private field, as graphics keep their text and colour.
    private string _caption = "";
    /// <summary>
    /// Counting the sets shows that a template goes through the property, and does so once, instead
    /// of writing _caption directly.
    /// </summary>
    public string caption { get => _caption; set { _caption = value; captionSets++; } }
    /// <summary>
    /// With a private setter it is not a template field; naming it is reported like an unknown one.
    /// </summary>
    public int captionSets { get; private set; }
    [NotSerialized] public int derived { get; set; }

    // What awake saw: the own count and the partner's, which must both be set already.
    protected internal override void Awake() => Awakened.Add($"{gameObject.name}:{count}:{partner?.count}");
}

public sealed class Marker : Component
{
    public string note = "";
}

public class TemplateTests : WorldTest
{
    /// <summary>
    /// Every "ref" is a path from the template's root, not from the object that holds it:
    /// "body/label" is the grandchild, and both "" and label's "." mean the panel itself. "label"
    /// has a disabled component and "hidden" is an inactive object, two states the Awake tests tell
    /// apart.
    /// </summary>
    private const string Tree = """
    {
      "name": "panel", "tag": "Ui", "layer": 5,
      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -10], "anchoredPosition": [3, 4], "pivot": [0.5, 0] },
      "components": [
        { "type": "Panel", "fields": {
            "count": 7, "ratio": 0.25, "flag": true, "title": "标题 Title", "speed": "Fast",
            "size": [640, 1136], "offset": [1, 2, 3], "turn": [0, 0, 90], "tint": "#FF000080",
            "numbers": [1, 2, 3], "names": ["a", "b"], "inner": { "count": 3, "label": "in" },
            "partner": { "ref": "body/label" }, "target": { "ref": "body" }, "targetRect": { "ref": "body" },
            "panels": [ { "ref": "" }, { "ref": "body/label" } ],
            "text": { "asset": "hello" }, "_hidden": 1.5, "caption": "cap" } }
      ],
      "children": [
        { "name": "body", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "components": [ { "type": "Marker", "fields": { "note": "n" } } ],
          "children": [
            { "name": "label", "components": [ { "type": "Panel", "enabled": false, "fields": { "count": 9, "partner": { "ref": "." } } } ] },
            { "name": "hidden", "active": false, "components": [ { "type": "Panel", "fields": { "count": 1 } } ] }
          ] }
      ]
    }
    """;

    public TemplateTests()
    {
        ComponentTypes.Register<Panel>();
        ComponentTypes.Register<Marker>();
        Panel.Awakened.Clear();
    }

    /// <summary>
    /// The map holds one asset under the key "hello" whose text is "hi", which is what the "text"
    /// field of the tree must resolve to.
    /// </summary>
    private static ObjectTemplate Parse(string text = Tree) =>
        ObjectTemplate.Parse("panel", text, new AssetMap().Add("hello", new TextAsset("hello", "hi")));

    [Fact]
    public void InstantiateSetsEveryKindOfFieldAndRemapsInnerReferences()
    {
        var parent = new SceneObject("parent", rect: true);
        var go = Parse().Instantiate(parent.transform, worldPositionStays: false);

        Assert.Equal("panel(Clone)", go.name);
        Assert.Same(parent.transform, go.transform.parent);
        Assert.Equal(("Ui", 5), (go.tag, go.layer));
        var rt = go.rectTransform!;
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 1), new Vector2(-20, -10), new Vector2(3, 4), new Vector2(0.5f, 0)),
            (rt.anchorMin, rt.anchorMax, rt.sizeDelta, rt.anchoredPosition, rt.pivot));

        var p = go.GetComponent<Panel>()!;
        var body = go.transform.Find("body")!.gameObject;
        var label = go.transform.Find("body/label")!.GetComponent<Panel>()!;
        Assert.Equal((7, 0.25f, true, "标题 Title", Speed.Fast), (p.count, p.ratio, p.flag, p.title, p.speed));
        Assert.Equal((new Vector2(640, 1136), new Vector3(1, 2, 3)), (p.size, p.offset));
        // Three numbers for a Quaternion are Euler angles in degrees; the four-number form is
        // covered by the "q" case of TemplateValueTests.
        Assert.Equal(90, MathUtil.ToEuler(p.turn).Z, 3);
        Assert.Equal(new Tint(1, 0, 0, 128 / 255f), p.tint);
        Assert.Equal([1, 2, 3], p.numbers);
        Assert.Equal(["a", "b"], p.names);
        Assert.Equal((3, "in"), (p.inner.count, p.inner.label));
        Assert.Equal((1.5f, "cap", 1), (p.Hidden, p.caption, p.captionSets));
        Assert.Equal("hi", p.text!.text);
        // References must point into the new copy: each is compared by identity with an object
        // found under go.
        Assert.Same(label, p.partner);
        Assert.Same(body, p.target);
        Assert.Same(body.transform, p.targetRect);
        Assert.Equal([p, label], p.panels);
        Assert.Same(p, label.partner);
        Assert.False(label.enabled);
        Assert.Equal("n", body.GetComponent<Marker>()!.note);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void AwakeRunsAfterTheWholeTreeIsSetAndSkipsInactiveObjects()
    {
        var go = Parse().Instantiate();
        // Root awake already sees the child's count and the child's sees the root's.
        Assert.Equal(["panel(Clone):7:9", "label:9:7"], Panel.Awakened);
        // "hidden" is missing from the list above because its object is inactive, whereas the
        // disabled "label" component did wake. Activating the object wakes it then; its entry ends
        // in a bare colon because it has no partner.
        var hidden = go.transform.Find("body/hidden")!.gameObject;
        Assert.False(hidden.activeSelf);
        hidden.SetActive(true);
        Assert.Equal("hidden:1:", Panel.Awakened[^1]);
    }

    [Fact]
    public void InactiveRootStaysInactiveAndWakesWhenActivated()
    {
        // The search text has to match the tree's spelling exactly, comma included; otherwise
        // Replace changes nothing and the root comes out active.
        var go = Parse(Tree.Replace("\"name\": \"panel\",", "\"name\": \"panel\", \"active\": false,")).Instantiate();
        Assert.False(go.activeSelf);
        // An inactive root holds back the Awake of its children as well, so activating it gives
        // the same two entries, in the same order, as an active root.
        Assert.Empty(Panel.Awakened);
        go.SetActive(true);
        Assert.Equal(["panel(Clone):7:9", "label:9:7"], Panel.Awakened);
    }

    [Fact]
    public void WorldPositionStaysKeepsTheTemplatePlacementInTheWorld()
    {
        const string text = """{ "name": "dot", "transform": { "localPosition": [5, 6, 0], "localScale": [2, 2, 2] } }""";
        var parent = new SceneObject("parent");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var template = ObjectTemplate.Parse("dot", text);

        // Keeping the world placement makes (5, 6, 0) the world position, and the local scale
        // becomes 1 because the parent already scales by 2 (2 / 2).
        var kept = template.Instantiate(parent.transform, worldPositionStays: true).transform;
        Assert.Equal(new Vector3(5, 6, 0), kept.position);
        Assert.Equal(new Vector3(1, 1, 1), kept.localScale);

        // Without it the template's numbers are local: the parent's offset 10 plus 5 x 2 gives X
        // 20, and 6 x 2 gives Y 12.
        var local = template.Instantiate(parent.transform, worldPositionStays: false).transform;
        Assert.Equal(new Vector3(5, 6, 0), local.localPosition);
        Assert.Equal(new Vector3(20, 12, 0), local.position);
    }

    [Fact]
    public void UnknownTypesFieldsAndBadValuesAreLoggedAndTheRestIsBuilt()
    {
        const string text = """
        { "name": "x", "colour": 1,
          "components": [
            { "type": "NoSuchComponent", "fields": { "a": 1 } },
            { "type": "Panel", "fields": { "bogus": 1, "count": "seven", "speed": "Sideways", "ratio": 2, "notSaved": 4, "derived": 1, "captionSets": 2,
                                           "partner": { "ref": "nowhere" }, "text": { "asset": "missing" }, "title": "kept" } }
          ],
          "children": [ { "name": "child" } ] }
        """;
        var go = ObjectTemplate.Parse("x", text, new AssetMap()).Instantiate();

        var p = go.GetComponent<Panel>()!;
        // Refused values leave the field at its initial value: "seven" leaves count at 0 and
        // "Sideways" leaves speed at Off, while ratio and title from the same component are set.
        Assert.Equal((2f, "kept", 0, Speed.Off, 0, 0, 0), (p.ratio, p.title, p.count, p.speed, p.notSaved, p.derived, p.captionSets));
        Assert.NotNull(go.transform.Find("child"));
        var errors = string.Join("\n", Logs.Errors);
        // Each bad name or value has to appear in the log, so that the author of a template can
        // find it.
        foreach (var part in new[] { "colour", "NoSuchComponent", "bogus", "count", "Sideways", "notSaved", "derived", "captionSets", "nowhere", "missing" })
            Assert.Contains(part, errors);
        Assert.True(p.isActiveAndEnabled);
    }

    /// <summary>
    /// In order: a root that is no object, a name that is no string, a component without a type, a
    /// child without a name, a layer out of range and text that breaks off. These throw already in
    /// Parse, and the message must name the template.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("""{ "name": 3 }""")]
    [InlineData("""{ "name": "a", "components": [ { "fields": {} } ] }""")]
    [InlineData("""{ "name": "a", "children": [ { } ] }""")]
    [InlineData("""{ "name": "a", "layer": 40 }""")]
    [InlineData("""{ "name": "a" """)]
    public void MalformedTreesAreRefusedWithAReason(string text)
    {
        var e = Assert.Throws<TemplateFormatException>(() => ObjectTemplate.Parse("bad", text));
        Assert.Contains("'bad'", e.Message);
    }
}

public readonly record struct Bytes4(byte r, byte g, byte b, byte a);

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

public sealed class Values : Component
{
    public byte small;
    public long big;
    public double precise;
    public int? maybe;
    public Bytes4 bytes4;
    public Vector4 v4;
    public Rect area;
    public Quaternion q = Quaternion.Identity;
    public Sides sides;
    public List<Vector2> points = [];
}

public class TemplateValueTests : WorldTest
{
    public TemplateValueTests() => ComponentTypes.Register<Values>();

    /// <summary>
    /// A null expectation means the value must be refused with an error naming the field: 300
    /// overflows a byte, 1.5 is not cut down to 1, and "3" in quotes is no flag name although the
    /// bare number 2 is taken. 9007199254740993 is 2^53 + 1, which a double cannot hold, so it
    /// proves that longs are not read through one. A list drops only its bad element.
    /// </summary>
    [Theory]
    [InlineData("small", "200", "200")]
    [InlineData("small", "300", null)]
    [InlineData("small", "1.5", null)]
    [InlineData("big", "9007199254740993", "9007199254740993")]
    [InlineData("precise", "0.1", "0.1")]
    [InlineData("maybe", "null", "")]
    [InlineData("maybe", "4", "4")]
    [InlineData("bytes4", "\"#10203040\"", "Bytes4 { r = 16, g = 32, b = 48, a = 64 }")]
    [InlineData("bytes4", "[1, 2, 3, 255]", "Bytes4 { r = 1, g = 2, b = 3, a = 255 }")]
    [InlineData("bytes4", "\"#12345\"", null)]
    [InlineData("v4", "\"#FF000000\"", "<1, 0, 0, 0>")]
    [InlineData("area", "[1, 2, 3, 4]", "1 2 3 4")]
    [InlineData("area", "[1, 2, 3]", null)]
    [InlineData("q", "[0, 0, 0, 1]", "{X:0 Y:0 Z:0 W:1}")]
    [InlineData("sides", "\"Left, Right\"", "Left, Right")]
    [InlineData("sides", "2", "Right")]
    [InlineData("sides", "\"3\"", null)]
    [InlineData("points", "[[1, 2], [3, 4]]", "<1, 2>;<3, 4>")]
    [InlineData("points", "[[1, 2], \"x\"]", "<1, 2>")]
    public void ValuesConvertToTheFieldTypeOrAreReported(string field, string json, string? expected)
    {
        // With two dollar signs only doubled braces interpolate, so the single ones stay JSON. The
        // value goes in as raw JSON, which is why string cases carry their own quotes.
        var text = $$"""{ "name": "v", "components": [ { "type": "Values", "fields": { "{{field}}": {{json}} } } ] }""";
        var v = ObjectTemplate.Parse("v", text).Instantiate().GetComponent<Values>()!;
        // Looking the member up by name lets one test body read back fields of every type.
        var member = SerializedMembers.Find(typeof(Values), field)!;
        var value = member.Get(v);
        // Lists and Rects are spelled out by hand; the rest is formatted with the invariant
        // culture so that 0.1 reads the same on every machine, and a null value shows as an empty
        // string.
        var shown = value switch
        {
            List<Vector2> list => string.Join(";", list),
            Rect r => $"{r.x} {r.y} {r.width} {r.height}",
            _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
        };
        if (expected == null) Assert.Contains(Logs.Errors, e => e.Contains(field));
        else
        {
            Assert.Equal(expected, shown);
            // The one case with an x in its JSON is the list with a bad element, where an error
            // beside the kept value is acceptable.
            if (!json.Contains('x')) Assert.Empty(Logs.Errors);
        }
    }
}
