namespace Plorvex.Platform.Animation;

/// <summary>
/// What an animator can do: its bool parameters, its named states (each playing a clip) and the transitions
/// between them. One controller can be shared by many animators; each keeps its own parameter values and time.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private readonly List<string> _stateNames = new();
    private readonly Dictionary<string, bool> _parameters = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _transitions = new();

    /// <summary>The state an animator starts in: the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<string> States => _stateNames;
    public IReadOnlyDictionary<string, bool> Parameters => _parameters;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorController AddBool(string name, bool initial = false)
    {
        _parameters[name] = initial;
        return this;
    }

    public AnimatorController AddState(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_states.TryAdd(name, clip))
        {
            throw new ArgumentException($"The controller already has a state named '{name}'.", nameof(name));
        }
        _stateNames.Add(name);
        DefaultState ??= name;
        return this;
    }

    /// <summary>Adds a transition from <paramref name="from"/> to <paramref name="to"/>; set its conditions on the result.</summary>
    public AnimatorTransition AddTransition(string from, string to)
    {
        RequireState(from);
        return Add(new AnimatorTransition(from, to));
    }

    /// <summary>Adds a transition that can leave any state except its own target.</summary>
    public AnimatorTransition AddAnyStateTransition(string to) => Add(new AnimatorTransition(null, to));

    public bool HasState(string name) => _states.ContainsKey(name);

    public AnimationClip ClipOf(string state) => _states.TryGetValue(state, out var clip)
        ? clip
        : throw new ArgumentException($"The controller has no state named '{state}'.", nameof(state));

    private AnimatorTransition Add(AnimatorTransition transition)
    {
        RequireState(transition.To);
        foreach (var (parameter, _) in transition.Conditions)
        {
            _parameters.TryAdd(parameter, false);
        }
        _transitions.Add(transition);
        return transition;
    }

    private void RequireState(string name)
    {
        if (!_states.ContainsKey(name))
        {
            throw new ArgumentException($"The controller has no state named '{name}'; add the state first.", nameof(name));
        }
    }
}
