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
