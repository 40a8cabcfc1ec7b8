/*
 * Finds by reflection which of the three per-frame steps a component type overrides and caches the
 * answer per type. Lifecycle.Attach reads it when a component is added and lists the component
 * only for those steps.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Plorvex.Platform.Objects;

/// <summary>Which per-frame steps a component type overrides, so the world only calls the ones that do work.</summary>
internal sealed class ComponentTraits
{
    public const DynamicallyAccessedMemberTypes StepMethods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();

    public bool HasUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasLateUpdate { get; }

    private ComponentTraits([DynamicallyAccessedMembers(StepMethods)] Type type)
    {
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
    }

    /// <summary>
    /// The lookup comes first because the argument to GetOrAdd is built, reflection included, even
    /// when the type is already cached.
    /// </summary>
    public static ComponentTraits Of([DynamicallyAccessedMembers(StepMethods)] Type type) =>
        Cache.TryGetValue(type, out var traits) ? traits : Cache.GetOrAdd(type, new ComponentTraits(type));

    private static bool Overrides([DynamicallyAccessedMembers(StepMethods)] Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // A step inherited from an intermediate base class counts too; only Component's own empty
        // body gives false.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
