using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A tree of named objects kept as an asset, from which live copies are made. Instantiating
/// builds the whole copy inactive, sets every field, and only then activates it, so each
/// component's awake sees the finished tree.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    private string _name;

    public ObjectTemplate(string name, TemplateNode root)
    {
        _name = name;
        Root = root;
    }

    /// <summary>Parses template text (see <see cref="TemplateParser"/>); a structural fault throws.</summary>
    public static ObjectTemplate Parse(string name, string text, IAssetResolver? assets = null) =>
        new(name, TemplateParser.Parse(text, name)) { Assets = assets };

    public override string name { get => _name; set => _name = value ?? ""; }

    public TemplateNode Root { get; }

    /// <summary>Resolves {"asset": name} values; null uses <see cref="DefaultAssets"/>.</summary>
    public IAssetResolver? Assets { get; set; }

    /// <summary>The resolver of templates that have none of their own (the built-in resources by default).</summary>
    public static IAssetResolver? DefaultAssets { get; set; } = BuiltinResources.Resolver;

    /// <summary>
    /// Makes a live copy named after the root with "(Clone)" appended. With worldPositionStays the
    /// template's values are its world placement; otherwise they are local to the parent.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = true)
    {
        var built = new List<(TemplateNode node, SceneObject obj)>();
        var byPath = new Dictionary<string, SceneObject>(StringComparer.Ordinal);

        var root = new SceneObject(Root.Name + "(Clone)", Root.Rect);
        root.SetActive(false);
        Describe(Root, root);
        ApplyTransform(Root, root);
        if (parent != null) root.transform.SetParent(parent, worldPositionStays);
        Build(Root, root);

        var ctx = new ValueContext(Assets ?? DefaultAssets, path => Find(root, byPath, path));
        foreach (var (node, obj) in built) SetFields(node, obj, ctx);
        foreach (var error in ctx.Errors) Log.Error($"Template '{_name}': {error}", this);

        root.SetActive(Root.Active);
        return root;

        void Build(TemplateNode node, SceneObject obj)
        {
            built.Add((node, obj));
            byPath.TryAdd(node.Path, obj);
            foreach (var c in node.Components) AddComponent(node, obj, c);
            foreach (var childNode in node.Children)
            {
                var child = new SceneObject(childNode.Name, childNode.Rect);
                Describe(childNode, child);
                child.transform.SetParent(obj.transform, false);
                ApplyTransform(childNode, child);
                Build(childNode, child);
            }
        }
    }

    private static void Describe(TemplateNode node, SceneObject obj)
    {
        if (node.Path.Length > 0) obj.SetActive(node.Active);
        if (node.Tag != null) obj.tag = node.Tag;
        if (node.Layer is { } layer) obj.layer = layer;
    }

    private static SceneObject? Find(SceneObject root, Dictionary<string, SceneObject> byPath, string path)
    {
        var key = path.Trim('/');
        if (key is "" or ".") return root;
        return byPath.TryGetValue(key, out var o) ? o : root.transform.Find(key)?.gameObject;
    }

    private void AddComponent(TemplateNode node, SceneObject obj, TemplateComponent c)
    {
        var type = ComponentTypes.Find(c.Type);
        if (type == null)
        {
            Log.Error($"Template '{_name}': object '{TemplateParser.Show(node.Path)}' names unknown component type '{c.Type}'", this);
            return;
        }
        try { obj.AddComponent(type); }
        catch (Exception e) { Log.Error($"Template '{_name}': component {c.Type} of '{TemplateParser.Show(node.Path)}' could not be made: {(e.InnerException ?? e).Message}", this); }
    }

    /// <summary>Fields are set once every object and component of the copy exists, so references resolve.</summary>
    private void SetFields(TemplateNode node, SceneObject obj, ValueContext ctx)
    {
        int index = 0;
        var components = obj.Components;
        foreach (var c in node.Components)
        {
            var type = ComponentTypes.Find(c.Type);
            if (type == null) continue;
            // The n-th template component of a type is the n-th such component added to the object.
            Component? target = null;
            for (; index < components.Count; index++)
            {
                if (components[index].GetType() == type) { target = components[index++]; break; }
            }
            if (target == null) continue;
            var where = $"{TemplateParser.Show(node.Path)}:{c.Type}";
            TemplateValues.ApplyMembers(c.Fields, target, ctx, where);
            if (c.Enabled is { } enabled)
            {
                if (target is Behaviour b) b.enabled = enabled;
                else ctx.Errors.Add($"{where}: {c.Type} has no enabled switch");
            }
        }
    }

    private void ApplyTransform(TemplateNode node, SceneObject obj)
    {
        var ctx = new ValueContext(null, _ => null);
        var where = $"{TemplateParser.Show(node.Path)}:transform";
        var t = obj.transform;
        foreach (var (key, value) in node.TransformValues)
        {
            switch (key)
            {
                case "localScale": if (Read<Vector3>(value, key, out var s)) t.localScale = s; break;
                case "localRotation":
                case "localEulerAngles": if (Read<Quaternion>(value, key, out var q)) t.localRotation = q; break;
                case "localPosition": if (Read<Vector3>(value, key, out var p)) t.localPosition = p; break;
            }
            if (t is not RectTransform rt) continue;
            switch (key)
            {
                case "anchorMin": if (Read<Vector2>(value, key, out var v)) rt.anchorMin = v; break;
                case "anchorMax": if (Read<Vector2>(value, key, out v)) rt.anchorMax = v; break;
                case "pivot": if (Read<Vector2>(value, key, out v)) rt.pivot = v; break;
                case "anchoredPosition": if (Read<Vector2>(value, key, out v)) rt.anchoredPosition = v; break;
                case "sizeDelta": if (Read<Vector2>(value, key, out v)) rt.sizeDelta = v; break;
                case "localZ": if (Read<float>(value, key, out var z)) rt.anchoredPosition3D = new Vector3(rt.anchoredPosition, z); break;
            }
        }
        foreach (var error in ctx.Errors) Log.Error($"Template '{_name}': {error}", this);

        bool Read<T>(JsonElement value, string key, out T result)
        {
            result = default!;
            if (!TemplateValues.TryRead(value, typeof(T), ctx, $"{where}.{key}", out var o) || o is not T typed) return false;
            result = typed;
            return true;
        }
    }
}
