using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.Scenes;

/// <summary>
/// A scene's loading work as named, weighted steps spread over frames, so a loading bar moves while it runs.
/// <see cref="Run"/> is what a builder's <see cref="SceneBuilder.Prepare"/> returns: its fraction never falls and
/// reaches 1 only once every step has finished.
/// <code>
/// return new ScenePreparation()
///     .Add("Baking the arena", 4f, bake.Wait())
///     .WarmUp(world, "Warming up", 1f, enemyTemplates)
///     .Add("Filling pools", 2f, world.Pools.For(bullet).FillOverFrames(200, perFrame: 20))
///     .Run();
/// </code>
/// </summary>
public sealed class ScenePreparation
{
    private readonly List<(string Name, float Weight, IEnumerable<float> Work)> _steps = new();

    /// <summary>The step running now (null before the first and after the last).</summary>
    public string? CurrentStep { get; private set; }

    /// <summary>Adds a step that yields its own share done (0 to 1) once per frame it needs.</summary>
    public ScenePreparation Add(string name, float weight, IEnumerable<float> work)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(work);
        if (!(weight > 0f) || !float.IsFinite(weight))
        {
            throw new ArgumentOutOfRangeException(nameof(weight), weight, "A step's weight is a positive number.");
        }
        _steps.Add((name, weight, work));
        return this;
    }

    /// <summary>Adds a step that is done in one frame.</summary>
    public ScenePreparation Add(string name, float weight, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Add(name, weight, Once(work));
    }

    /// <summary>
    /// Adds a step that makes one copy of each template a frame and destroys it again, so what a first copy
    /// builds (meshes, looks, code paths) is ready before play.
    /// </summary>
    public ScenePreparation WarmUp(World world, string name, float weight, IReadOnlyList<Template> templates)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(templates);
        return Add(name, weight, WarmUpEach(world, templates));
    }

    /// <summary>Runs the steps in order, yielding the overall fraction done after each frame's slice.</summary>
    public IEnumerable<float> Run()
    {
        var total = 0f;
        foreach (var step in _steps)
        {
            total += step.Weight;
        }
        var done = 0f;
        var shown = 0f;
        foreach (var (name, weight, work) in _steps)
        {
            CurrentStep = name;
            foreach (var fraction in work)
            {
                // A step that reports less than before, or nonsense, does not move the bar back.
                var share = float.IsFinite(fraction) ? Math.Clamp(fraction, 0f, 1f) : 0f;
                shown = MathF.Max(shown, MathF.Min((done + weight * share) / total, 0.999f));
                yield return shown;
            }
            done += weight;
            shown = MathF.Max(shown, MathF.Min(done / total, 0.999f));
        }
        // The load itself reports 1 once this ends.
        CurrentStep = null;
    }

    private static IEnumerable<float> Once(Action work)
    {
        work();
        yield return 1f;
    }

    private static IEnumerable<float> WarmUpEach(World world, IReadOnlyList<Template> templates)
    {
        for (var i = 0; i < templates.Count; i++)
        {
            world.Lifecycle.DestroyNow(world.Instantiate(templates[i]));
            yield return (i + 1f) / templates.Count;
        }
    }
}
