namespace Client.Library.Binding;

/// <summary>
/// Registers a type with the script binding: the type's name becomes a Lua global
/// (or <see cref="Name"/>), and only its members marked <see cref="LuaCallableAttribute"/>
/// are reachable from scripts. Enums are registered with all their values.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface | AttributeTargets.Delegate, Inherited = false)]
public sealed class LuaTypeAttribute : Attribute
{
    public string? Name { get; init; }
}

/// <summary>
/// Marks a constructor, method, property, field or constant as callable by the scripts.
/// A property is readable from Lua when its getter is public and writable when its setter is
/// public, unless <see cref="ReadOnly"/> is set.
/// </summary>
[AttributeUsage(AttributeTargets.Constructor | AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event, Inherited = true)]
public sealed class LuaCallableAttribute : Attribute
{
    public bool ReadOnly { get; init; }
}

/// <summary>
/// Registers a type that cannot carry the marks itself (an engine or system type, or a closed generic
/// such as a list of objects) with exactly the named members: methods (all their usable overloads),
/// properties, fields and events, and ".ctor" for its constructors.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExternalTypeAttribute(Type type, params string[] members) : Attribute
{
    public Type Type { get; } = type;
    public string[] Members { get; } = members;
    public string? Name { get; init; }
}
