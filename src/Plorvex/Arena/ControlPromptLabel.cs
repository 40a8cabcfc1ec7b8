/*
 * Refills the label on its own object when the bindings, the last device or the mouse-aim setting
 * differ from the previous fill, and otherwise leaves its text alone.
 */
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Arena;

/// <summary>A label whose text names the controls bound now, for the device last used (see <see cref="ControlNames.Fill"/>).</summary>
public sealed class ControlPromptLabel : Component
{
    public string template = "";

    private ControlBindings? _bindings;
    private InputDeviceKind _device;
    private bool _mouse;
    private bool _filled;

    protected override void Update()
    {
        var label = GetComponent<Label>();
        if (label is null)
        {
            return;
        }
        var bindings = ControlBindings.Load(World);
        var device = World.Input.LastDevice;
        var mouse = MouseAimSettings.Load(World).Enabled;
        // Bindings are compared by reference, so only a different object counts as a change. A new
        // template shows at the next refill.
        if (_filled && ReferenceEquals(bindings, _bindings) && device == _device && mouse == _mouse)
        {
            return;
        }
        (_bindings, _device, _mouse, _filled) = (bindings, device, mouse, true);
        label.Text = ControlNames.Fill(template, World);
    }
}
