using System.Reflection;

namespace Engine;

/// <summary>
/// The component types that can be named in text (templates, scripts). Only registered types
/// are found: the engine's own public components, and the types that code registers itself.
/// A name is a short type name ("Image") or a full one ("Engine.Image").
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Ambiguous = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        foreach (var t in typeof(Component).Assembly.GetExportedTypes())
            if (IsAddable(t)) Add(t);
    }

    public static void Register<T>() where T : Component, new() => Register(typeof(T));

    public static void Register(Type type)
    {
        if (!IsAddable(type)) throw new ArgumentException($"{type.FullName} is not a component type that can be added");
        Add(type);
    }

    /// <summary>Registers every type of the assembly marked with <see cref="RegisterComponentAttribute"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (t.GetCustomAttribute<RegisterComponentAttribute>() != null) Register(t);
    }

    /// <summary>The registered type of that name, or null. A short name shared by two types finds neither.</summary>
    public static Type? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate)
        {
            if (Ambiguous.Contains(name)) return null;
            return ByName.GetValueOrDefault(name);
        }
    }

    public static bool IsRegistered(Type type)
    {
        lock (Gate) return type.FullName != null && ByName.TryGetValue(type.FullName, out var t) && t == type;
    }

    private static bool IsAddable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters
        && !typeof(Transform).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null;

    private static void Add(Type t)
    {
        lock (Gate)
        {
            ByName[t.FullName ?? t.Name] = t;
            if (ByName.TryGetValue(t.Name, out var other) && other != t) Ambiguous.Add(t.Name);
            else ByName[t.Name] = t;
        }
    }
}
