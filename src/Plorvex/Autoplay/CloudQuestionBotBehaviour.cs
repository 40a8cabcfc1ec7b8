using Plorvex.Menus;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.UI;

namespace Plorvex.Autoplay;

/// <summary>
/// The cloud-save question ("Which save do you want?"), which no other screen gets past: with
/// <c>--autoplay-cloud-answer keep|cloud</c> the bot presses "Keep this computer's" or "Use the cloud save";
/// without it the choice is a person's, and the bot leaves the question up and touches nothing.
/// </summary>
public sealed class CloudQuestionBotBehaviour(bool? keepThisComputers) : BotBehaviour
{
    private readonly List<string> _actions = new();
    private CloudSaveQuestion? _question;
    private bool _answering;

    public override IReadOnlyList<string> Actions => _actions;

    public override bool Applies(World world)
    {
        if (_question is null || _question.IsDestroyed)
        {
            _question = world.FindObjectOfType<CloudSaveQuestion>();
        }
        var up = _question?.screen is { ActiveInHierarchy: true };
        if (!up)
        {
            _answering = false;
        }
        return up;
    }

    public override void Act(World world, VirtualDevice device, long frame)
    {
        Selectable? button = keepThisComputers switch
        {
            true => _question!.keepButton,
            false => _question!.useButton,
            null => null,
        };
        if (button is not { IsActiveAndEnabled: true })
        {
            device.Release(PointerButton.Left);
            return;
        }
        if (!_answering)
        {
            _answering = true;
            _actions.Add(keepThisComputers == true ? "answered the cloud-save question with Keep this computer's" : "answered the cloud-save question with Use the cloud save");
        }
        PointerTaps.Tap(device, button, frame);
    }
}
