using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;

namespace Plorvex.Platform.Diagnostics;

/// <summary>
/// Compiles the methods of the given assemblies on background threads while the game starts, so that code run
/// for the first time later (a menu screen opened, the first contact of two bodies) finds it compiled instead of
/// stopping its frame to compile it. What can be named is warmed: every method and constructor, generic ones in the
/// form all their instantiations over reference types share; instantiations over value types and class constructors
/// are left to their first use. Nothing depends on it having finished; where code is compiled ahead of time it does nothing,
/// and an assembly built without optimisation (a Debug build) is skipped: its code is compiled quickly at first call and
/// is not what a player runs, while warming it would cost every start most of a processor-second.
/// </summary>
public sealed class CodeWarmer
{
    private readonly CountdownEvent _left;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private int _methods;
    private int _running;

    private CodeWarmer(int workers)
    {
        _left = new CountdownEvent(workers);
        _running = workers;
    }

    /// <summary>Methods compiled so far.</summary>
    public int Methods => Volatile.Read(ref _methods);

    /// <summary>Starts warming <paramref name="assemblies"/>; returns at once.</summary>
    public static CodeWarmer Start(ILogger log, params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(assemblies);
        if (!RuntimeFeature.IsDynamicCodeCompiled)
        {
            return new CodeWarmer(0);
        }
        // A few threads: the start-up it overlaps is short, and the main thread needs a core of its own.
        var workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var warmer = new CodeWarmer(workers);
        // Even listing the types takes a while; the first thread does it and starts the others.
        new Thread(() =>
        {
            var types = TypesOf(assemblies);
            for (var w = 1; w < workers; w++)
            {
                var first = w;
                new Thread(() => warmer.Warm(log, types, first, workers)) { IsBackground = true, Name = $"Code warmer {w + 1}" }.Start();
            }
            warmer.Warm(log, types, 0, workers);
        }) { IsBackground = true, Name = "Code warmer 1" }.Start();
        return warmer;
    }

    /// <summary>Waits at most <paramref name="timeout"/> for the warming to end; false when it had not.</summary>
    public bool Wait(TimeSpan timeout) => _left.Wait(timeout);

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only runs with a JIT; a trimmed-away type is simply not warmed.")]
    private static Type[] TypesOf(Assembly[] assemblies)
    {
        var all = new List<Type>();
        foreach (var assembly in assemblies)
        {
            if (assembly.GetCustomAttribute<DebuggableAttribute>() is { IsJITOptimizerDisabled: true })
            {
                continue;
            }
            try
            {
                all.AddRange(assembly.GetTypes());
            }
            catch (ReflectionTypeLoadException ex)
            {
                all.AddRange(Array.FindAll(ex.Types, static t => t is not null)!);
            }
        }
        return all.ToArray();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only runs with a JIT; a trimmed-away method is simply not warmed.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Only runs with a JIT; a trimmed-away method is simply not warmed.")]
    private void Warm(ILogger log, Type[] types, int first, int step)
    {
        try
        {
            const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var i = first; i < types.Length; i += step)
            {
                if (Shared(types[i]) is not { } type)
                {
                    continue;
                }
                var typeArguments = type.IsGenericType ? type.GetGenericArguments() : [];
                foreach (var method in type.GetMethods(all))
                {
                    Prepare(method, typeArguments);
                }
                foreach (var constructor in type.GetConstructors(all))
                {
                    // Class constructors run code with effects; they are left to their first use.
                    if (!constructor.IsStatic)
                    {
                        Prepare(constructor, typeArguments);
                    }
                }
            }
        }
        finally
        {
            // The last worker says so before it lets a waiter go, so the line comes before whatever the wait let start.
            if (Interlocked.Decrement(ref _running) == 0)
            {
                log.LogInformation("{Count} methods compiled ahead of their first call in {Ms} ms", Methods, _watch.ElapsedMilliseconds);
            }
            _left.Signal();
        }
    }

    // A generic type stands for all its instantiations over reference types, which share one compiled body.
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only runs with a JIT.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "Only runs with a JIT; a trimmed-away type is simply not warmed.")]
    private static Type? Shared(Type type)
    {
        if (!type.IsGenericTypeDefinition)
        {
            return type.ContainsGenericParameters ? null : type;
        }
        if (SharedArguments(type.GetGenericArguments()) is not { } arguments)
        {
            return null;
        }
        try
        {
            return type.MakeGenericType(arguments);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private void Prepare(MethodBase method, Type[] typeArguments)
    {
        if (method.IsAbstract
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
        {
            return;
        }
        var methodArguments = method.IsGenericMethodDefinition ? SharedArguments(method.GetGenericArguments()) : [];
        if (methodArguments is null || (!method.IsGenericMethodDefinition && method.ContainsGenericParameters))
        {
            return;
        }
        try
        {
            if (typeArguments.Length == 0 && methodArguments.Length == 0)
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            else
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle, Array.ConvertAll([.. typeArguments, .. methodArguments], static t => t.TypeHandle));
            }
            Interlocked.Increment(ref _methods);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A method that cannot be compiled ahead (a missing dependency, say) is compiled, or fails, at its first call as before.
        }
    }

    /// <summary>
    /// Reference types that meet each parameter's constraints (the constraint's class, or object), or null where a
    /// parameter needs a value type or an interface: those instantiations each have code of their own.
    /// </summary>
    private static Type[]? SharedArguments(Type[] parameters)
    {
        var arguments = new Type[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var parameter = parameters[i];
            var attributes = parameter.GenericParameterAttributes;
            if ((attributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0)
            {
                return null;
            }
            var chosen = typeof(object);
            foreach (var constraint in parameter.GetGenericParameterConstraints())
            {
                if (constraint.IsInterface || constraint.ContainsGenericParameters || constraint.IsValueType)
                {
                    return null;
                }
                chosen = constraint;
            }
            if ((attributes & GenericParameterAttributes.DefaultConstructorConstraint) != 0 && chosen.IsAbstract)
            {
                return null;
            }
            arguments[i] = chosen;
        }
        return arguments;
    }
}
