/*
 * Turns template text into a tree of TemplateNode and TemplateComponent values, which
 * ObjectTemplate later walks to build live objects. TemplateParser.Parse opens the JSON document
 * and hands its root to ReadNode, which calls itself for children and uses ReadTransform and
 * ReadComponent for the inner parts. The document is disposed when Parse returns, so JSON values
 * kept in the tree must be clones. Only structure is checked here: component types, field values
 * and transform values stay unresolved until the template is instantiated.
 */
using System.Text.Json;

namespace Engine;

/// <summary>A template text that is not a well-formed tree of objects.</summary>
public sealed class TemplateFormatException(string message) : Exception(message);

/// <summary>One object of a parsed template.</summary>
public sealed class TemplateNode
{
    public string Name { get; internal set; } = "";
    public bool Active { get; internal set; } = true;
    /// <summary>
    /// Null when the text gives no tag; Instantiate then leaves the new object's tag alone.
    /// </summary>
    public string? Tag { get; internal set; }
    /// <summary>
    /// From 0 to 31, or null to leave the new object's layer alone.
    /// </summary>
    public int? Layer { get; internal set; }
    /// <summary>True for a rect transform, false for a plain one.</summary>
    public bool Rect { get; internal set; }
    /// <summary>Transform values by name (localPosition, anchorMin, ...).</summary>
    public IReadOnlyDictionary<string, JsonElement> TransformValues { get; internal set; } = new Dictionary<string, JsonElement>();
    /// <summary>
    /// Kept in text order, which matters: ObjectTemplate pairs these entries with the live
    /// components by walking both lists forward.
    /// </summary>
    public IReadOnlyList<TemplateComponent> Components { get; internal set; } = [];
    public IReadOnlyList<TemplateNode> Children { get; internal set; } = [];
    /// <summary>Path from the template root ("" for the root), for messages and references.</summary>
    public string Path { get; internal set; } = "";
}

/// <summary>One component of a template object: its type name and its field values by name.</summary>
public sealed class TemplateComponent
{
    /// <summary>
    /// Looked up by ComponentTypes.Find at instantiation, so an unknown type name still parses.
    /// </summary>
    public string Type { get; internal set; } = "";
    /// <summary>
    /// Null when not given, which leaves the switch as built. Either value on a component that is
    /// not a Behaviour is reported as an error at instantiation.
    /// </summary>
    public bool? Enabled { get; internal set; }
    /// <summary>A JSON object of field name to value; an empty object when none.</summary>
    public JsonElement Fields { get; internal set; }
}

/// <summary>
/// Reads the template text: one JSON object per scene object, with
/// "name", "active", "tag", "layer", "rect" or "transform" (values by name),
/// "components" (each {"type", "enabled", "fields"}) and "children".
/// </summary>
public static class TemplateParser
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    private static readonly HashSet<string> NodeKeys = ["name", "active", "tag", "layer", "rect", "transform", "components", "children"];
    private static readonly HashSet<string> ComponentKeys = ["type", "enabled", "fields"];
    /// <summary>
    /// ObjectTemplate.ApplyTransform has a case for each name in these two sets; a name added here
    /// also needs a case there, or its value is accepted and then has no effect.
    /// </summary>
    internal static readonly HashSet<string> PlainTransformKeys = ["localPosition", "localRotation", "localEulerAngles", "localScale"];
    /// <summary>
    /// There is no localPosition here: a rect is placed by anchoredPosition, with localZ for its
    /// depth.
    /// </summary>
    internal static readonly HashSet<string> RectTransformKeys = ["anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "localRotation", "localEulerAngles", "localScale", "localZ"];

    /// <summary>Parses the text; a structural fault throws, an unknown key is logged and skipped.</summary>
    public static TemplateNode Parse(string text, string templateName)
    {
        JsonDocument doc;
        // Syntax errors are turned into TemplateFormatException, so a caller has one exception
        // type to catch for malformed text.
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException e) { throw new TemplateFormatException($"template '{templateName}' is not valid JSON: {e.Message}"); }
        using (doc)
        {
            // The root may omit its name and then takes the template's; children get no default
            // and must have one.
            var root = ReadNode(doc.RootElement, "", templateName, defaultName: templateName);
            return root;
        }
    }

    /// <summary>
    /// Builds one node and, by recursion, the nodes below it. The path is passed in, because it
    /// serves both error messages and the lookup of references at instantiation.
    /// </summary>
    private static TemplateNode ReadNode(JsonElement e, string path, string template, string? defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(template, path, "an object must be a JSON object");
        var node = new TemplateNode { Path = path };
        string? name = defaultName;
        var components = new List<TemplateComponent>();
        var children = new List<TemplateNode>();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    // A name given as null or a number throws, even for the root, which could have
                    // omitted it.
                    name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Bad(template, path, "\"name\" must be text");
                    break;
                case "active":
                    node.Active = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : throw Bad(template, path, "\"active\" must be true or false");
                    break;
                case "tag":
                    node.Tag = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Bad(template, path, "\"tag\" must be text");
                    break;
                case "layer":
                    // TryGetInt32 refuses fractions and numbers too large for an int, so 31 passes
                    // while 32, -1 and 1.5 throw.
                    node.Layer = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var layer) && layer is >= 0 and <= 31
                        ? layer : throw Bad(template, path, "\"layer\" must be a whole number from 0 to 31");
                    break;
                case "rect":
                case "transform":
                    // Both keys fill the same two properties. If an object has both, the later one
                    // decides the kind and replaces the earlier values.
                    node.Rect = p.Name == "rect";
                    node.TransformValues = ReadTransform(p.Value, node.Rect, path, template);
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Bad(template, path, "\"components\" must be a list");
                    // Entries are appended, so a repeated "components" key adds to the list.
                    foreach (var c in p.Value.EnumerateArray()) components.Add(ReadComponent(c, path, template));
                    break;
                case "children":
                    // Only the kind is checked here. The children are read after the loop, so a
                    // fault in this object's own keys is reported before one further down.
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Bad(template, path, "\"children\" must be a list");
                    break;
                default:
                    Log.Error($"Template '{template}': object '{Show(path)}' has unknown key \"{p.Name}\"");
                    break;
            }
        }
        // An explicit empty name also fails, since it has replaced the default by now.
        if (string.IsNullOrEmpty(name)) throw Bad(template, path, "an object needs a \"name\"");
        node.Name = name;
        if (e.TryGetProperty("children", out var kids))
        {
            // The loop above has already thrown if this is not a list, so it can be enumerated.
            foreach (var k in kids.EnumerateArray())
            {
                // The name is read ahead because the child's path needs it. Under a root "Menu",
                // an "Icon" inside "Panel" gets the path "Panel/Icon", without the root's name. A
                // missing or non-text name becomes "" here, and the ReadNode call then throws.
                // Siblings with equal names share a path, and Instantiate resolves it to the
                // first.
                var childName = k.ValueKind == JsonValueKind.Object && k.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                children.Add(ReadNode(k, path.Length == 0 ? childName : path + "/" + childName, template, defaultName: null));
            }
        }
        node.Components = components;
        node.Children = children;
        return node;
    }

    /// <summary>
    /// Checks the names against the set for this kind of transform. A localPosition under "rect" is
    /// therefore logged and dropped, while a known name with a malformed value passes until
    /// ApplyTransform reads it.
    /// </summary>
    private static Dictionary<string, JsonElement> ReadTransform(JsonElement e, bool rect, string path, string template)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(template, path, "transform values must be a JSON object");
        var keys = rect ? RectTransformKeys : PlainTransformKeys;
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            // The clone outlives the document; without it, reading the value after Parse returns
            // would throw. A repeated name keeps its last value.
            if (keys.Contains(p.Name)) values[p.Name] = p.Value.Clone();
            else Log.Error($"Template '{template}': object '{Show(path)}' has unknown {(rect ? "rect " : "")}transform value \"{p.Name}\"");
        }
        return values;
    }

    private static TemplateComponent ReadComponent(JsonElement e, string path, string template)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(template, path, "a component must be a JSON object");
        // The type is checked before anything else because the messages below name the component
        // by it.
        if (!e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(type.GetString()))
            throw Bad(template, path, "a component needs a \"type\"");
        var c = new TemplateComponent { Type = type.GetString()! };
        foreach (var p in e.EnumerateObject())
        {
            if (!ComponentKeys.Contains(p.Name))
                Log.Error($"Template '{template}': component {c.Type} of '{Show(path)}' has unknown key \"{p.Name}\" (field values go in \"fields\")");
        }
        // A missing key leaves Enabled null, but an explicit JSON null throws.
        if (e.TryGetProperty("enabled", out var en))
            c.Enabled = en.ValueKind is JsonValueKind.True or JsonValueKind.False ? en.GetBoolean() : throw Bad(template, path, "\"enabled\" must be true or false");
        if (e.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw Bad(template, path, $"\"fields\" of {c.Type} must be a JSON object");
            // Cloned for the same reason as transform values: fields are read at each
            // instantiation, long after the document is gone.
            c.Fields = fields.Clone();
        }
        else c.Fields = EmptyObject;
        return c;
    }

    /// <summary>
    /// Shared by components without fields. A default JsonElement has no kind and throws when
    /// enumerated, so a real empty object takes its place.
    /// </summary>
    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    /// <summary>
    /// Gives the root's empty path a readable form; ObjectTemplate uses it in its messages too.
    /// </summary>
    internal static string Show(string path) => path.Length == 0 ? "(root)" : path;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside a
    /// conditional expression.
    /// </summary>
    private static TemplateFormatException Bad(string template, string path, string why) =>
        new($"template '{template}', object '{Show(path)}': {why}");
}
