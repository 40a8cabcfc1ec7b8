namespace Plorvex.Tests.Support;

/// <summary>A test that needs a display (or Xvfb); skipped, with the reason, where neither exists.</summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        if (GameProcess.WindowUnavailableReason is { } reason)
        {
            Skip = reason;
        }
    }
}
