using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Controls;

/// <summary>A label whose text names the controls bound now, for the device last used (see <see cref="ControlNames.Fill"/>).</summary>
public sealed class ControlPromptLabel : Component
{
    public string template = "";

    private readonly PromptInputs _inputs = new();

    protected override void Update()
    {
        var label = GetComponent<Label>();
        if (label is null)
        {
            return;
        }
        if (!_inputs.Changed(World))
        {
            return;
        }
        label.Text = ControlNames.Fill(template, World);
    }
}
