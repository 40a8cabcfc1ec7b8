namespace Plorvex.Tests.Support;

/// <summary>
/// A test that runs the real game in a window; skipped, with the reason, where neither a display nor Xvfb exists.
/// Skippable, so its body can ask for more (<see cref="Needs.RealInput"/>) and be skipped, not passed, without it.
/// </summary>
public sealed class WindowedFactAttribute : SkippableFactAttribute
{
    public WindowedFactAttribute()
    {
        if (GameProcess.WindowUnavailableReason is { } reason)
        {
            Skip = reason;
        }
    }
}
