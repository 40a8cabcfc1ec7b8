/*
 * Gets the autoplay bot past the main menu by finding the play button of its level and tapping it,
 * with Applies keeping the button for Act to use.
 */
using Plorvex.Content.Scenes;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.UI;

namespace Plorvex.Autoplay;

/// <summary>On the title screen: clicks the start button of the bot's world.</summary>
public sealed class TitleBotBehaviour(LevelName level) : BotBehaviour
{
    private Button? _button;

    public override bool Applies(World world)
    {
        if (world.Scenes.ActiveScene.BuildIndex != SceneIndex.MainMenu)
        {
            // Dropped away from the menu, so the next visit looks the button up again.
            _button = null;
            return false;
        }
        if (_button is null || _button.IsDestroyed)
        {
            _button = world.Objects.Find(TitleSceneBuilder.PlayButtonName(level))?.GetComponent<Button>();
        }
        return _button is { IsActiveAndEnabled: true };
    }

    /// <summary>
    /// Relies on Applies having returned true first, which proves the button is not null.
    /// </summary>
    public override void Act(World world, VirtualDevice device, long frame) => PointerTaps.Tap(device, _button!, frame);
}
