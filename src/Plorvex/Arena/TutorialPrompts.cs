using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;

namespace Plorvex.Arena;

/// <summary>
/// Keeps the tutorial's message lists naming the controls bound now, for the device last used: each list is
/// refilled from its template when the bindings, the device or mouse aim change, so the next message typed says
/// what works (the one being typed finishes as it began).
/// </summary>
public sealed class TutorialPrompts : Component
{
    public TutorialController? controller;
    public IReadOnlyList<string>[] templates = [];

    private ControlBindings? _bindings;
    private InputDeviceKind _device;
    private bool _mouse;
    private bool _filled;

    protected override void Awake() => Refill();

    protected override void Update() => Refill();

    private void Refill()
    {
        if (controller is null)
        {
            return;
        }
        var bindings = ControlBindings.Load(World);
        var device = World.Input.LastDevice;
        var mouse = MouseAimSettings.Load(World).Enabled;
        if (_filled && ReferenceEquals(bindings, _bindings) && device == _device && mouse == _mouse)
        {
            return;
        }
        (_bindings, _device, _mouse, _filled) = (bindings, device, mouse, true);
        List<string>[] lists = [controller.step1Messages, controller.step2Messages, controller.step3Messages, controller.step4Messages];
        for (var i = 0; i < lists.Length && i < templates.Length; i++)
        {
            var list = lists[i];
            var template = templates[i];
            for (var m = 0; m < template.Count; m++)
            {
                var text = ControlNames.Fill(template[m], World);
                if (m < list.Count)
                {
                    list[m] = text;
                }
                else
                {
                    list.Add(text);
                }
            }
        }
    }
}
