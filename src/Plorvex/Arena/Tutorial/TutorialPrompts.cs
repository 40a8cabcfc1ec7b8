using Plorvex.Controls;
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

    private readonly PromptInputs _inputs = new();

    protected override void Awake() => Refill();

    protected override void Update() => Refill();

    private void Refill()
    {
        if (controller is null)
        {
            return;
        }
        if (!_inputs.Changed(World))
        {
            return;
        }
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
