namespace Engine;

/// <summary>
/// Marks a non-public field (or a property with a getter and a setter) as part of a component's
/// saved state: templates may set it and clones copy it. Public fields count without the mark;
/// <see cref="NonSerializedAttribute"/> leaves a public field out.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializedAttribute : Attribute;

/// <summary>Marks a component type that <see cref="ComponentTypes.RegisterAssembly"/> registers.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RegisterComponentAttribute : Attribute;
