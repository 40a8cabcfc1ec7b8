namespace Plorvex.Platform.Animation;

/// <summary>
/// A move from one state (or from any state) to another: when every bool condition holds and, if it waits for
/// the clip, once the state has played to <see cref="ExitTime"/> (1 = the end of its clip).
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to)
    {
        From = from;
        To = to;
    }

    /// <summary>The state it leaves; null for any state.</summary>
    public string? From { get; }
    public string To { get; }
    public bool HasExitTime { get; private set; }
    public float ExitTime { get; private set; } = 1f;
    /// <summary>Seconds over which the old pose blends into the new.</summary>
    public float Duration { get; private set; } = 0.1f;
    internal List<(string Parameter, bool Value)> Conditions { get; } = new(2);

    /// <summary>Requires the bool <paramref name="parameter"/> to be <paramref name="value"/>.</summary>
    public AnimatorTransition When(string parameter, bool value = true)
    {
        Conditions.Add((parameter, value));
        return this;
    }

    /// <summary>Waits until the state has played to <paramref name="normalizedTime"/> of its clip.</summary>
    public AnimatorTransition AfterClip(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Blend(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }
}
