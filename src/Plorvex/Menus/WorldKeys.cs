using Plorvex.Platform.Objects;

namespace Plorvex.Menus;

/// <summary>
/// On the loadout, Q and the left shoulder button choose the world to the left, E and the right shoulder the one to
/// the right, skipping those still locked: the row of worlds answers them as a row of tabs would.
/// </summary>
public sealed class WorldKeys : Component
{
    public SelectionHalo? worlds;

    protected override void Update()
    {
        if (worlds is null)
        {
            return;
        }
        var step = TabKeys.Step(World.Input);
        if (step == 0)
        {
            return;
        }
        for (var i = worlds.currentSelectedIndex + step; i >= 0 && i < worlds.Transform.ChildCount; i += step)
        {
            if (!worlds.IsLocked(i))
            {
                worlds.SelectChild(i);
                return;
            }
        }
    }
}
