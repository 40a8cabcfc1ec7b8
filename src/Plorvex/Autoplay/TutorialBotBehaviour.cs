using Plorvex.Arena;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Scenes;

namespace Plorvex.Autoplay;

/// <summary>
/// In the tutorial: turns to end the first step and fires to end the second, as the messages ask; once the
/// practice gummy is out, the arena behaviour aims and shoots at it; then it waits for the arena to load.
/// </summary>
public sealed class TutorialBotBehaviour : BotBehaviour
{
    private TutorialController? _tutorial;
    private Scene? _searched;

    public override bool Applies(World world)
    {
        if ((_tutorial is null || _tutorial.IsDestroyed) && world.Scenes.ActiveScene != _searched)
        {
            // Looked for once per scene: only the tutorial has one.
            _searched = world.Scenes.ActiveScene;
            _tutorial = world.FindObjectOfType<TutorialController>();
        }
        return _tutorial is { } t && !(t.step3 && t.testGummy is { ActiveSelf: true });
    }

    public override void Act(World world, VirtualDevice device, long frame)
    {
        var tutorial = _tutorial!;
        device.Release(Key.D);
        device.Release(Key.F);
        if (tutorial.step1)
        {
            device.Press(Key.D);
        }
        else if (tutorial.step2 && frame % PointerTaps.Period < PointerTaps.HoldFrames)
        {
            device.Press(Key.F);
        }
    }
}
