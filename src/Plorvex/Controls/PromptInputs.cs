using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;

namespace Plorvex.Controls;

/// <summary>
/// What a text naming the controls depends on (the bindings, the device last pressed, mouse aim, whether the
/// on-screen controls are drawn), remembered so the
/// text is filled again only when one of them changed.
/// </summary>
internal sealed class PromptInputs
{
    private ControlBindings? _bindings;
    private InputDeviceKind _device;
    private bool _mouse;
    private bool _onScreen;
    private bool _filled;

    /// <summary>True the first time and whenever something the text names has changed since the last true.</summary>
    public bool Changed(World world)
    {
        var bindings = ControlBindings.Load(world);
        var device = world.Input.LastDevice;
        var mouse = MouseAimSettings.Load(world).Enabled;
        var onScreen = OnScreenControlsShown.Wanted(world);
        if (_filled && ReferenceEquals(bindings, _bindings) && device == _device && mouse == _mouse && onScreen == _onScreen)
        {
            return false;
        }
        (_bindings, _device, _mouse, _onScreen, _filled) = (bindings, device, mouse, onScreen, true);
        return true;
    }
}
