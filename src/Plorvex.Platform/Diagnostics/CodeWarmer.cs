using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;

namespace Plorvex.Platform.Diagnostics;

/// <summary>
/// Compiles the methods of the given assemblies on background threads while the game starts, so that code run
/// for the first time later (a menu screen opened, the first contact of two bodies) finds it compiled instead of
/// stopping its frame to compile it. Only what is cheap to name is warmed: methods of non-generic types that are
/// not generic themselves. Nothing depends on it having finished; where code is compiled ahead of time it does nothing.
/// </summary>
public sealed class CodeWarmer
{
    private readonly CountdownEvent _left;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private int _methods;

    private CodeWarmer(int workers) => _left = new CountdownEvent(workers);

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
        var types = TypesOf(assemblies);
        // A few threads: the start-up it overlaps is short, and the main thread needs a core of its own.
        var workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var warmer = new CodeWarmer(workers);
        for (var w = 0; w < workers; w++)
        {
            var first = w;
            new Thread(() => warmer.Warm(log, types, first, workers)) { IsBackground = true, Name = $"Code warmer {w + 1}" }.Start();
        }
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
                var type = types[i];
                if (type.ContainsGenericParameters)
                {
                    continue;
                }
                foreach (var method in type.GetMethods(all))
                {
                    Prepare(method);
                }
                foreach (var constructor in type.GetConstructors(all))
                {
                    // Class constructors run code with effects; they are left to their first use.
                    if (!constructor.IsStatic)
                    {
                        Prepare(constructor);
                    }
                }
            }
        }
        finally
        {
            if (_left.Signal())
            {
                log.LogInformation("{Count} methods compiled ahead of their first call in {Ms} ms", Methods, _watch.ElapsedMilliseconds);
            }
        }
    }

    private void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
        {
            return;
        }
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            Interlocked.Increment(ref _methods);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A method that cannot be compiled ahead (a missing dependency, say) is compiled, or fails, at its first call as before.
        }
    }
}
