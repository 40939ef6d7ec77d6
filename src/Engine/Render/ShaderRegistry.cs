namespace Engine;

/// <summary>The shaders known by name: the engine's own (see <see cref="BuiltinShaders"/>) and any registered later.</summary>
public static class ShaderRegistry
{
    private static readonly Dictionary<string, Shader> Shaders = new(StringComparer.Ordinal);

    static ShaderRegistry() => BuiltinShaders.RegisterAll();

    /// <summary>Adds or replaces a shader; each fragment source is one pass.</summary>
    public static Shader Register(string name, string? vertex, params string[] passes)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a shader needs a name", nameof(name));
        if (passes.Length == 0) throw new ArgumentException($"shader \"{name}\" has no pass", nameof(passes));
        var shader = new Shader(name, vertex, passes.ToArray());
        lock (Shaders) Shaders[name] = shader;
        return shader;
    }

    /// <summary>Forgets a shader; later finds report it as not found.</summary>
    public static bool Unregister(string name)
    {
        lock (Shaders) return Shaders.Remove(name);
    }

    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Shaders) return Shaders.GetValueOrDefault(name);
    }

    /// <summary>Back to the built-in set (tests that registered their own).</summary>
    internal static void Reset()
    {
        lock (Shaders)
        {
            Shaders.Clear();
            BuiltinShaders.RegisterAll();
        }
    }
}
