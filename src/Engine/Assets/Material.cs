namespace Engine;

/// <summary>A shader by name with named float and colour properties.</summary>
public sealed class Material : EngineObject
{
    private string _name;
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string shaderName, string name = "")
    {
        shader = shaderName ?? "";
        _name = name ?? "";
    }

    /// <summary>A copy with the same shader and properties (the engine's instanced material).</summary>
    public Material(Material source) : this(source.shader, source.name)
    {
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
    }

    public override string name { get => _name; set => _name = value ?? ""; }

    /// <summary>The shader's name, such as "UI/Default".</summary>
    public string shader
    {
        get => _shader;
        set
        {
            _shader = value ?? "";
            Version++;
        }
    }

    private string _shader = "";

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;

    internal Dictionary<string, float> FloatMap => _floats;
    internal Dictionary<string, Color> ColorMap => _colors;

    /// <summary>Grows with every property change, so a screen drawn with the material knows to redraw.</summary>
    public int Version { get; private set; }

    public bool HasProperty(string property) => _floats.ContainsKey(property) || _colors.ContainsKey(property);

    public void SetFloat(string property, float value)
    {
        _floats[property] = value;
        Version++;
    }

    /// <summary>The float, or 0 when the material has no such property.</summary>
    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public void SetColor(string property, Color rgba)
    {
        _colors[property] = rgba;
        Version++;
    }

    /// <summary>The colour, or transparent black when the material has no such property.</summary>
    public Color GetColor(string property) => _colors.GetValueOrDefault(property);
}
