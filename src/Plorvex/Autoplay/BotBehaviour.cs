using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;

namespace Plorvex.Autoplay;

/// <summary>
/// What the bot does in one situation (a screen, the arena). The bot asks each behaviour in turn whether the
/// situation is its own and lets the first that says so press the virtual controls for the next frame. A
/// behaviour reads the scene to decide but acts only through <see cref="VirtualDevice"/>, as a player would.
/// </summary>
public abstract class BotBehaviour
{
    /// <summary>Whether the scene as it stands is this behaviour's situation.</summary>
    public abstract bool Applies(World world);

    /// <summary>Sets the virtual controls for the next frame; <paramref name="frame"/> counts frames since this behaviour took over.</summary>
    public abstract void Act(World world, VirtualDevice device, long frame);

    /// <summary>What the behaviour did worth reporting, in order.</summary>
    public virtual IReadOnlyList<string> Actions => [];
}
