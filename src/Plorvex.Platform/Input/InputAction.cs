/*
 * Turns the readings of bound controls into a value, a phase and listener notifications for one
 * action. SetBindings resolves the asset's bindings into private entries, Enable registers the
 * action with the running world's input system, and Evaluate reads those entries against the
 * frame's devices and moves the phase on as the action's type requires. Value and phase are stored
 * before listeners are called, so a listener that polls the action sees the new state. A listener
 * may also disable the action in mid-evaluation, so Evaluate looks at Enabled again before it does
 * more.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;

namespace Plorvex.Platform.Input;

/// <summary>
/// A named action of an action map, fed by its bindings. While enabled, the world's <see cref="InputSystem"/>
/// evaluates it at the start of every frame and raises <see cref="Started"/>, <see cref="Performed"/> and
/// <see cref="Canceled"/> as its type prescribes (<see cref="InputActionType"/>).
/// </summary>
public sealed class InputAction
{
    private BoundBinding[] _bound = [];
    private Vector2 _value;
    /// <summary>
    /// Tells whether the value came from a two-axis control or from a single axis kept in X;
    /// reading as a float depends on it.
    /// </summary>
    private bool _valueIsVector;
    /// <summary>
    /// Equals _frame only when the latest evaluation performed the action. The start values differ
    /// (-1 and 0), so an action not yet evaluated does not count as performed.
    /// </summary>
    private long _performedFrame = -1;
    private long _frame;
    /// <summary>
    /// The system the action registered with, kept so that Disable unregisters from that same one
    /// without looking up the live world again.
    /// </summary>
    private InputSystem? _system;

    internal InputAction(string name, string id, InputActionType type, string expectedControlType)
    {
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = expectedControlType;
    }

    public string Name { get; }
    public string Id { get; }
    public InputActionType Type { get; }
    /// <summary>"Vector2", "Axis", "Button" or empty for any.</summary>
    public string ExpectedControlType { get; }
    /// <summary>
    /// Must be set before the first evaluation, which reaches the asset's binding and device
    /// filters through it.
    /// </summary>
    public InputActionMap ActionMap { get; internal set; } = null!;
    public IReadOnlyList<InputBinding> Bindings { get; private set; } = [];
    /// <summary>Binding paths that name no control we know; they never actuate.</summary>
    public IReadOnlyList<string> UnresolvedPaths { get; private set; } = [];

    public bool Enabled { get; private set; }
    /// <summary>
    /// Takes the values Disabled, Waiting, Started and Performed. Canceled is passed to listeners
    /// but not stored here: the action is already Waiting or Disabled by then.
    /// </summary>
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    public event Action<CallbackContext>? Started;
    public event Action<CallbackContext>? Performed;
    public event Action<CallbackContext>? Canceled;

    /// <summary>The action's current value: a <see cref="Vector2"/>, a float, or a bool for "is it pressed".</summary>
    public T ReadValue<T>() where T : struct => ConvertValue<T>(_value, _valueIsVector, this);

    /// <summary>True while a button action is held (or any action's value is away from rest).</summary>
    public bool IsPressed() => Enabled && Magnitude(_value) >= PressPoint;

    /// <summary>True if the action was performed in this frame's evaluation.</summary>
    public bool WasPerformedThisFrame() => _performedFrame == _frame && _frame > 0;

    public void Enable()
    {
        ActionMap?.Asset.ThrowIfDisposed();
        if (Enabled)
        {
            return;
        }
        // Looked up before any state changes, so a failure here leaves the action disabled.
        var system = Hosting.World.Live?.InputActions
            ?? throw new InvalidOperationException($"Action '{this}' cannot be enabled: no world is running to evaluate it.");
        Enabled = true;
        Phase = InputActionPhase.Waiting;
        ResetState();
        _system = system;
        system.Register(this);
    }

    /// <summary>Disables the action; one in progress is canceled first, so listeners always see the end of a press.</summary>
    public void Disable()
    {
        if (!Enabled)
        {
            return;
        }
        // Taken before the state is cleared below. A pass-through action stays in Performed after
        // its first change, even once its controls are back at rest, so it is canceled here too.
        var wasActive = Phase is InputActionPhase.Started or InputActionPhase.Performed
            || (Type == InputActionType.PassThrough && _value != Vector2.Zero);
        var last = _value;
        var lastIsVector = _valueIsVector;
        Enabled = false;
        Phase = InputActionPhase.Disabled;
        _system?.Unregister(this);
        _system = null;
        ResetState();
        if (wasActive)
        {
            // Raised last, when the action is already disabled and unregistered: the listener gets
            // the value held just before, while the action itself reads zero. No logger is passed,
            // so an exception from a listener reaches the caller of Disable.
            Raise(Canceled, InputActionPhase.Canceled, last, lastIsVector, null);
        }
    }

    /// <summary>The world ended: back to disabled without notifying anyone (the listeners are gone).</summary>
    internal void ForgetRun()
    {
        // Unlike Disable, this neither unregisters from the system nor raises Canceled.
        _system = null;
        Enabled = false;
        Phase = InputActionPhase.Disabled;
        ResetState();
    }

    public override string ToString() => ActionMap is null ? Name : $"{ActionMap.Name}/{Name}";

    private void ResetState()
    {
        // _valueIsVector is left as it was, so a value action with no bindings keeps its last
        // known shape.
        _value = Vector2.Zero;
        foreach (var bound in _bound)
        {
            bound.LastValue = Vector2.Zero;
        }
    }

    /// <summary>
    /// Gives the disabled action new bindings, in the asset's form (a composite followed by its parts): how a rebinding
    /// is applied to a parsed asset. Paths that name no control are kept out as they are when parsing. The action
    /// map's list of bindings follows.
    /// </summary>
    public void ChangeBindings(IReadOnlyList<InputBinding> bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        if (Enabled)
        {
            throw new InvalidOperationException($"Action '{this}' is enabled; disable it before changing its bindings.");
        }
        // All bindings are checked before any is applied, so one that belongs to another action
        // leaves the current set untouched.
        foreach (var binding in bindings)
        {
            if (!string.Equals(binding.Action, Name, StringComparison.OrdinalIgnoreCase))
            {
                throw new ArgumentException($"Binding '{binding.Path}' belongs to action '{binding.Action}', not '{Name}'.", nameof(bindings));
            }
        }
        SetBindings([.. bindings]);
        ActionMap?.BindingsChanged(this);
    }

    internal void SetBindings(List<InputBinding> bindings)
    {
        Bindings = bindings.ToArray();
        var bound = new List<BoundBinding>();
        var unresolved = new List<string>();
        for (var i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i];
            // Parts are consumed by the inner loop below, so one met here has no composite
            // directly before its run of parts.
            if (binding.IsPartOfComposite)
            {
                throw new InvalidDataException($"Binding '{binding.Name}' of action '{Name}' is a composite part without a composite before it.");
            }
            var entry = new BoundBinding(binding);
            if (binding.IsComposite)
            {
                entry.Composite = InputComposite.Create(binding.Path, Name);
                // Moves the outer index past the parts. For a composite, two parts and a plain
                // binding, i goes from 0 to 2 here and the outer loop goes on at 3: four bindings
                // give two entries.
                while (i + 1 < bindings.Count && bindings[i + 1].IsPartOfComposite)
                {
                    var part = bindings[++i];
                    if (InputControl.TryParse(part.Path, out var control))
                    {
                        entry.Composite.AddPart(part.Name, control, part, Name);
                    }
                    else
                    {
                        // Only the part is dropped; the composite stays and works with the parts
                        // that did resolve.
                        unresolved.Add(part.Path);
                    }
                }
            }
            else if (InputControl.TryParse(binding.Path, out var control))
            {
                entry.Control = control;
            }
            else
            {
                unresolved.Add(binding.Path);
                // Without this skip, an entry with neither control nor composite would be read
                // every frame.
                continue;
            }
            bound.Add(entry);
        }
        _bound = bound.ToArray();
        UnresolvedPaths = unresolved.ToArray();
    }

    /// <summary>One evaluation against this frame's devices (frame step 1).</summary>
    internal void Evaluate(InputDevices devices, long frame, ILogger? log)
    {
        // Stored even when nothing happens, which is what ends WasPerformedThisFrame: performed in
        // frame 12, the action answers false once frame 13 is evaluated.
        _frame = frame;
        var asset = ActionMap.Asset;
        switch (Type)
        {
            case InputActionType.PassThrough:
                foreach (var bound in _bound)
                {
                    var value = bound.Read(devices, asset, out var isVector);
                    // Each binding is compared with its own last reading, so two that change in
                    // one frame raise Performed twice, and the action keeps the value of the later
                    // one. A return to zero is a change as well.
                    if (value == bound.LastValue)
                    {
                        continue;
                    }
                    bound.LastValue = value;
                    _value = value;
                    _valueIsVector = isVector;
                    Phase = InputActionPhase.Performed;
                    _performedFrame = frame;
                    Raise(Performed, InputActionPhase.Performed, value, isVector, log);
                    if (!Enabled)
                    {
                        return;
                    }
                }
                break;
            case InputActionType.Button:
            {
                var actuation = 0f;
                foreach (var bound in _bound)
                {
                    // The strongest binding decides, so a button held on two controls is released
                    // only when both have fallen below the release point.
                    actuation = MathF.Max(actuation, Magnitude(bound.Read(devices, asset, out _)));
                }
                var wasPressed = Phase is InputActionPhase.Started or InputActionPhase.Performed;
                _value = new Vector2(actuation, 0f);
                _valueIsVector = false;
                // A press raises Started and Performed in the same evaluation; holding it raises
                // nothing more.
                if (!wasPressed && actuation >= PressPoint)
                {
                    Phase = InputActionPhase.Started;
                    Raise(Started, InputActionPhase.Started, _value, false, log);
                    // The listener may have disabled the action; going on would overwrite its
                    // Disabled phase with Performed.
                    if (!Enabled)
                    {
                        return;
                    }
                    Phase = InputActionPhase.Performed;
                    _performedFrame = frame;
                    Raise(Performed, InputActionPhase.Performed, _value, false, log);
                }
                else if (wasPressed && actuation < ReleasePoint)
                {
                    // The value passed on is the actuation that fell below the release point, so
                    // it can still be above zero.
                    Phase = InputActionPhase.Waiting;
                    Raise(Canceled, InputActionPhase.Canceled, _value, false, log);
                }
                break;
            }
            default:
            {
                // The most actuated binding drives a value action.
                var best = Vector2.Zero;
                var bestMagnitude = 0f;
                // While no binding is actuated, the last one read sets the shape; the first
                // actuated one then fixes it, and only a stronger one changes it. On equal
                // magnitudes the earlier binding wins.
                var bestIsVector = _valueIsVector;
                foreach (var bound in _bound)
                {
                    var value = bound.Read(devices, asset, out var isVector);
                    var magnitude = Magnitude(value);
                    if (magnitude > bestMagnitude)
                    {
                        best = value;
                        bestMagnitude = magnitude;
                        bestIsVector = isVector;
                    }
                    else if (bestMagnitude == 0f)
                    {
                        bestIsVector = isVector;
                    }
                }
                var previous = _value;
                var wasActive = Phase is InputActionPhase.Started or InputActionPhase.Performed;
                _value = best;
                _valueIsVector = bestIsVector;
                if (bestMagnitude > 0f)
                {
                    if (!wasActive)
                    {
                        Phase = InputActionPhase.Started;
                        Raise(Started, InputActionPhase.Started, best, bestIsVector, log);
                        if (!Enabled)
                        {
                            return;
                        }
                    }
                    // Performed follows changes, not frames. Going from 0 to 0.3 raises Started
                    // and Performed, staying at 0.3 raises nothing, 0.4 raises Performed, and 0
                    // raises Canceled.
                    if (!wasActive || best != previous)
                    {
                        Phase = InputActionPhase.Performed;
                        _performedFrame = frame;
                        Raise(Performed, InputActionPhase.Performed, best, bestIsVector, log);
                    }
                }
                else if (wasActive)
                {
                    Phase = InputActionPhase.Waiting;
                    Raise(Canceled, InputActionPhase.Canceled, best, bestIsVector, log);
                }
                break;
            }
        }
    }

    /// <summary>
    /// With a logger, a listener's exception is logged and evaluation continues; without one it
    /// passes to the caller. The handlers run as one multicast delegate, so an exception also skips
    /// those after the one that threw.
    /// </summary>
    private void Raise(Action<CallbackContext>? handlers, InputActionPhase phase, Vector2 value, bool isVector, ILogger? log)
    {
        if (handlers is null)
        {
            return;
        }
        try
        {
            handlers(new CallbackContext(this, phase, value, isVector));
        }
        catch (Exception ex) when (log is not null)
        {
            // A failing listener must not stop input for the rest of the game.
            log.LogError(ex, "Input listener of {Action} ({Phase}) failed", this, phase);
        }
    }

    /// <summary>
    /// Also the threshold for IsPressed and for reading a value as a bool, whatever the action's
    /// type.
    /// </summary>
    internal const float PressPoint = 0.5f;
    /// <summary>
    /// 0.375, below the press point so that an analog control hovering near 0.5 does not flicker: a
    /// press at 0.6 survives a drop to 0.4 and ends at 0.3.
    /// </summary>
    private const float ReleasePoint = 0.5f * 0.75f;

    /// <summary>
    /// A single axis lies in X with Y at zero, so -0.7 has magnitude 0.7 and no square root is
    /// needed.
    /// </summary>
    internal static float Magnitude(Vector2 v) => v.Y == 0f ? MathF.Abs(v.X) : v.Length();

    private static T ConvertValue<T>(Vector2 value, bool isVector, InputAction action) where T : struct
    {
        if (typeof(T) == typeof(Vector2))
        {
            // Reinterprets the bits without boxing, which is valid because T was just found to be
            // exactly this type; the branches below do the same.
            return Unsafe.As<Vector2, T>(ref value);
        }
        if (typeof(T) == typeof(float))
        {
            // A vector gives its length and loses its direction, so (0.6, 0.8) reads as about 1; a
            // single axis keeps its sign.
            var f = isVector ? value.Length() : value.X;
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(bool))
        {
            var b = Magnitude(value) >= PressPoint;
            return Unsafe.As<bool, T>(ref b);
        }
        throw new InvalidOperationException($"Action '{action}' holds a {(isVector ? "Vector2" : "float")}; it cannot be read as {typeof(T).Name}.");
    }

    /// <summary>What a notification hands its listener: the action, the phase and the value at that moment.</summary>
    public readonly struct CallbackContext
    {
        /// <summary>
        /// A copy taken when the notification is raised, so it stays the same when the action moves
        /// on or is reset.
        /// </summary>
        private readonly Vector2 _value;
        private readonly bool _isVector;

        internal CallbackContext(InputAction action, InputActionPhase phase, Vector2 value, bool isVector)
        {
            Action = action;
            Phase = phase;
            _value = value;
            _isVector = isVector;
        }

        public InputAction Action { get; }
        public InputActionPhase Phase { get; }
        public bool Started => Phase == InputActionPhase.Started;
        public bool Performed => Phase == InputActionPhase.Performed;
        public bool Canceled => Phase == InputActionPhase.Canceled;

        public T ReadValue<T>() where T : struct => ConvertValue<T>(_value, _isVector, Action);
        public bool ReadValueAsButton() => Magnitude(_value) >= PressPoint;
    }

    /// <summary>A binding resolved to its control or composite, with the value it last reported.</summary>
    private sealed class BoundBinding(InputBinding binding)
    {
        public InputBinding Binding { get; } = binding;
        public InputControl Control;
        public InputComposite? Composite;
        /// <summary>
        /// Compared only by pass-through evaluation. The entry is a class, so writing this inside a
        /// foreach changes the stored entry and not a copy.
        /// </summary>
        public Vector2 LastValue;

        public Vector2 Read(InputDevices devices, InputActionAsset asset, out bool isVector)
        {
            // A binding the asset does not allow reads as at rest but still reports its shape. If
            // it was the one holding a button, the zero is below the release point and the press
            // is canceled in this evaluation.
            if (!asset.Allows(Binding))
            {
                isVector = Composite?.IsVector ?? Control.IsVector;
                return Vector2.Zero;
            }
            if (Composite is { } composite)
            {
                isVector = composite.IsVector;
                // The device check below covers single controls only; a composite is handed the
                // asset along with the devices.
                return composite.Read(devices, asset);
            }
            isVector = Control.IsVector;
            return asset.Allows(Control.Device) ? Control.Read(devices) : Vector2.Zero;
        }
    }
}
