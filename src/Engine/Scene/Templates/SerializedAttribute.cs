namespace Engine;

/// <summary>
/// Marks a non-public field or property as part of a component's saved state: templates may set
/// it and clones copy it. Public fields and public read-write properties count without the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializedAttribute : Attribute;

/// <summary>Leaves a public field or property out of the saved state (derived or run-time values).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class NotSerializedAttribute : Attribute;

/// <summary>Marks a component type that <see cref="ComponentTypes.RegisterAssembly"/> registers.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RegisterComponentAttribute : Attribute;
