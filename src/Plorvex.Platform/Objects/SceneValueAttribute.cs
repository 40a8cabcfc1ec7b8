namespace Plorvex.Platform.Objects;

/// <summary>Set by the scene builder, not runtime state.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class SceneValueAttribute : Attribute;
