namespace Engine;

/// <summary>
/// A named GPU program of one or more passes (GLSL fragment stages over one shared vertex stage).
/// Shaders come from the registry by name; <see cref="Find"/> gives null for a name it does not hold.
/// </summary>
public sealed class Shader : EngineObject
{
    private string _name;

    internal Shader(string name, string? vertex, IReadOnlyList<string> passes)
    {
        _name = name;
        Vertex = vertex;
        Passes = passes;
    }

    public override string name { get => _name; set => _name = value ?? ""; }

    /// <summary>The vertex stage, or null for the standard one.</summary>
    public string? Vertex { get; }

    /// <summary>The fragment stage of each pass.</summary>
    public IReadOnlyList<string> Passes { get; }

    public int passCount => Passes.Count;

    /// <summary>False once a GPU refused to compile one of its passes (logged then, drawn no more).</summary>
    public bool isSupported { get; internal set; } = true;

    /// <summary>The registered shader of that name, or null when there is none.</summary>
    public static Shader? Find(string name) => ShaderRegistry.Find(name);
}
