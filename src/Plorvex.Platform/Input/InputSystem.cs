using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.Input;

/// <summary>
/// Evaluates every enabled input action against the world's devices at the start of each frame (after the
/// devices are polled), raising their notifications there. The UI takes its input first (the frame routes it before
/// any system's <c>BeginFrame</c>, see <see cref="World.RunFrame"/> and <see cref="UI.UiSystem"/>), so an action does not see a key or button a screen or control consumed. Actions belong to no world, so the set of enabled
/// actions is class-wide; it is emptied when a world ends.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    private static readonly List<InputAction> Enabled = new(32);
    private static readonly HashSet<InputAction> Reported = new();
    private readonly List<InputAction> _snapshot = new(32);
    private long _frame;
    private ILogger? _log;

    static InputSystem() => WorldStatics.Register(() =>
    {
        // Actions left enabled by the ended run start the next one disabled, as if just built.
        foreach (var action in Enabled.ToArray())
        {
            action.ForgetRun();
        }
        Enabled.Clear();
        Reported.Clear();
    });

    /// <summary>How many actions are enabled right now.</summary>
    public static int EnabledActionCount => Enabled.Count;

    internal static void Register(InputAction action)
    {
        if (!Enabled.Contains(action))
        {
            Enabled.Add(action);
        }
    }

    internal static void Unregister(InputAction action) => Enabled.Remove(action);

    protected internal override void Attached() => _log = World.CreateLogger("Input");

    protected internal override void BeginFrame()
    {
        _frame++;
        // Listeners may enable or disable actions while we go; work on this frame's set.
        _snapshot.Clear();
        _snapshot.AddRange(Enabled);
        var devices = World.Input;
        for (var i = 0; i < _snapshot.Count; i++)
        {
            var action = _snapshot[i];
            if (!action.Enabled)
            {
                continue;
            }
            if (action.UnresolvedPaths.Count > 0 && Reported.Add(action))
            {
                _log?.LogWarning("Action {Action} has bindings to unknown controls, ignored: {Paths}", action, string.Join(", ", action.UnresolvedPaths));
            }
            action.Evaluate(devices, _frame, _log);
        }
    }
}
