using Plorvex.Platform.Objects;

namespace Plorvex.Content.Menus;

/// <summary>
/// Shows and hides <see cref="target"/> with <see cref="source"/>'s own switch: the login reward's day list is the
/// screen the menu switches, and the card and veil around it follow.
/// </summary>
public sealed class ShowWith : Component
{
    public GameObject? source;
    public GameObject? target;

    protected override void LateUpdate()
    {
        if (source is null || target is null)
        {
            return;
        }
        var shown = source.ActiveSelf && !source.IsDestroyed;
        if (target.ActiveSelf != shown)
        {
            target.SetActive(shown);
        }
    }
}
