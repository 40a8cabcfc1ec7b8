namespace Plorvex.Platform.Hosting;

/// <summary>
/// An engine subsystem (input, physics, audio, rendering, UI) that the world calls at its fixed points of the
/// frame. The engine's systems run in the order the world declares them, services added later after them.
/// </summary>
public abstract class WorldSystem : IDisposable
{
    public World World { get; internal set; } = null!;

    /// <summary>Once, when added to the world.</summary>
    protected internal virtual void Attached() { }
    /// <summary>Frame step 1: poll devices, raise input notifications.</summary>
    protected internal virtual void BeginFrame() { }
    /// <summary>Frame step 2, after the components' fixed updates of one step: step the simulation, raise contacts.</summary>
    protected internal virtual void FixedStep() { }
    /// <summary>After frame step 3 (updates), before routines resume.</summary>
    protected internal virtual void AfterUpdate() { }
    /// <summary>After frame step 5 (late updates).</summary>
    protected internal virtual void AfterLateUpdate() { }
    /// <summary>Frame step 6: draw.</summary>
    protected internal virtual void Render() { }
    /// <summary>Frame step 7, after destruction and any scene change.</summary>
    protected internal virtual void EndFrame() { }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
