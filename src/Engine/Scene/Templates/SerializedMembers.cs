using System.Reflection;

namespace Engine;

/// <summary>One saved field or property of a type, read and written by name.</summary>
public sealed class SerializedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SerializedMember(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; }
    internal SerializedMember(PropertyInfo p) { _property = p; Name = p.Name; Type = p.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// Which members of a type are its saved state: public instance fields that are not read-only,
/// public properties with a public getter and setter, and fields and properties marked
/// <see cref="SerializedAttribute"/>; not those marked <see cref="NonSerializedAttribute"/> or
/// <see cref="NotSerializedAttribute"/>, nor callbacks. Base classes come first, down to (not
/// including) Behaviour and Component, whose switches the engine handles itself.
/// </summary>
public static class SerializedMembers
{
    private static readonly Dictionary<Type, SerializedMember[]> Cache = [];

    public static IReadOnlyList<SerializedMember> Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var list)) return list;
            list = Collect(type);
            Cache[type] = list;
            return list;
        }
    }

    public static SerializedMember? Find(Type type, string name)
    {
        foreach (var m in Of(type))
            if (m.Name == name) return m;
        return null;
    }

    private static SerializedMember[] Collect(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            chain.Add(t);
        chain.Reverse(); // base members first, as they are laid out

        var result = new List<SerializedMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                // Callbacks are wiring, not state: a clone gets its own.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                bool marked = f.IsDefined(typeof(SerializedAttribute));
                bool publicField = f.IsPublic && !f.IsDefined(typeof(NonSerializedAttribute)) && !f.IsDefined(typeof(NotSerializedAttribute));
                if ((marked || publicField) && seen.Add(f.Name)) result.Add(new SerializedMember(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod == null || p.SetMethod == null) continue;
                if (p.IsDefined(typeof(NotSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
                bool publicProperty = p.GetMethod.IsPublic && p.SetMethod.IsPublic;
                if (!publicProperty && !p.IsDefined(typeof(SerializedAttribute))) continue;
                if (seen.Add(p.Name)) result.Add(new SerializedMember(p));
            }
        }
        return [.. result];
    }
}
