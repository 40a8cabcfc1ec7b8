using Plorvex.Menus;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.UI;

namespace Plorvex.Autoplay;

/// <summary>
/// The notice a start shows after a run that ended without closing ("Sorry about that"): above the menu, it takes
/// every press until it is closed, so the bot closes it with its OK button, as a player would, and plays on.
/// </summary>
public sealed class CrashNoticeBotBehaviour : BotBehaviour
{
    private readonly List<string> _actions = new();
    private readonly List<Button> _buttons = new(4);
    private CrashNotice? _notice;
    private bool _noted;

    public override IReadOnlyList<string> Actions => _actions;

    public override bool Applies(World world)
    {
        if (_notice is null || _notice.IsDestroyed)
        {
            _notice = world.FindObjectOfType<CrashNotice>();
        }
        return _notice?.overlay is { ActiveInHierarchy: true };
    }

    public override void Act(World world, VirtualDevice device, long frame)
    {
        _buttons.Clear();
        _notice!.overlay!.GetComponentsInChildren(_buttons);
        var ok = _buttons.FirstOrDefault(b => b.GameObject.Name == "Close Button");
        _buttons.Clear();
        if (ok is not { IsActiveAndEnabled: true })
        {
            device.Release(PointerButton.Left);
            return;
        }
        if (!_noted)
        {
            _noted = true;
            _actions.Add("closed the crash notice with OK");
        }
        PointerTaps.Tap(device, ok, frame);
    }
}
