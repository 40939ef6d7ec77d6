namespace Engine;

/// <summary>
/// Scenes by name: each is a builder that creates the scene's objects. Loading replaces every
/// root object that is not marked to survive scene loads; a load asked for during a frame
/// happens at the end of that frame.
/// </summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action> Builders = [];
    private static string? _pending;

    public static void Register(string name, Action build) => Builders[name] = build;

    public static bool Exists(string name) => Builders.ContainsKey(name);

    public static void Load(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return;
        }
        _pending = name;
        if (!FrameLoop.InFrame) ApplyPending();
    }

    internal static void ApplyPending()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        World.ClearSceneObjects();
        World.ActiveSceneName = name;
        Builders[name]();
    }

    internal static void Reset() => _pending = null;

    /// <summary>Forgets the registered scenes too (tests that define their own).</summary>
    public static void Unregister(string name) => Builders.Remove(name);
}
