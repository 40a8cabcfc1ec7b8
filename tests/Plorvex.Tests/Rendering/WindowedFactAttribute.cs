namespace Plorvex.Tests.Rendering;

/// <summary>A fact that needs a window; skipped where neither a display nor xvfb-run exists.</summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        if (WindowedGame.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
