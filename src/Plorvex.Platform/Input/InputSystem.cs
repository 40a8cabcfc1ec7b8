using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.Input;

/// <summary>
/// Evaluates every enabled input action against the world's devices at the start of each frame (after the
/// devices are polled), raising their notifications there. The UI takes its input first (the frame routes it before
/// any system's <c>BeginFrame</c>, see <see cref="World.RunFrame"/> and <see cref="UI.UiSystem"/>), so an action does not see a key or button a screen or control consumed. Actions belong to no world: an
/// action enabled while a world runs is that world's to evaluate, and the world's end disables it.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    private readonly List<InputAction> _enabled = new(32);
    private readonly HashSet<InputAction> _reported = new();
    private readonly List<InputAction> _snapshot = new(32);
    private long _frame;
    private ILogger? _log;

    /// <summary>How many actions this world evaluates now.</summary>
    public int EnabledActionCount => _enabled.Count;

    internal void Register(InputAction action)
    {
        if (!_enabled.Contains(action))
        {
            _enabled.Add(action);
        }
    }

    internal void Unregister(InputAction action) => _enabled.Remove(action);

    public override void Dispose()
    {
        // Actions left enabled by the ended run start the next one disabled, as if just built.
        foreach (var action in _enabled.ToArray())
        {
            action.ForgetRun();
        }
        _enabled.Clear();
        _reported.Clear();
        base.Dispose();
    }

    protected internal override void Attached() => _log = World.CreateLogger("Input");

    protected internal override void BeginFrame()
    {
        _frame++;
        // Listeners may enable or disable actions while we go; work on this frame's set.
        _snapshot.Clear();
        _snapshot.AddRange(_enabled);
        var devices = World.Input;
        for (var i = 0; i < _snapshot.Count; i++)
        {
            var action = _snapshot[i];
            if (!action.Enabled)
            {
                continue;
            }
            if (action.UnresolvedPaths.Count > 0 && _reported.Add(action))
            {
                _log?.LogWarning("Action {Action} has bindings to unknown controls, ignored: {Paths}", action, string.Join(", ", action.UnresolvedPaths));
            }
            action.Evaluate(devices, _frame, _log);
        }
    }
}
