using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Timing;

/// <summary>
/// A stepwise routine: an iterator resumed by the world after each wait it yields (null: next frame, a
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, another
/// <see cref="Routine"/> to wait for, or a <see cref="Scenes.SceneLoadOperation"/> to wait for).
/// </summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<object?> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator<object?> Steps { get; }
    internal object? Wait { get; set; }
    internal double ResumeAt { get; set; }
    internal bool RealTime { get; set; }
    internal long StartedFrame { get; set; }
}
